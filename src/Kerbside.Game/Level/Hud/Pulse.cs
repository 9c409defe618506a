using Kerbside.Engine;

namespace Kerbside.Game.Level.Hud;

/// <summary>Makes a shown element throb in real time, so it catches the eye even when the game is frozen.</summary>
public sealed class Pulse : Behaviour
{
    /// <summary>Throbs per second.</summary>
    [Range(0, 100)]
    public float rate = 4f;

    /// <summary>The lowest opacity of a throb.</summary>
    [Range(0, 1)]
    public float low = 0.55f;

    private Graphic[] _graphics = [];
    private float _since;

    protected override void Awake()
    {
        var list = new List<Graphic>();
        GameObject.GetComponentsInChildren(list);
        _graphics = list.ToArray();
    }

    protected override void OnEnable() => _since = Time.UnscaledElapsed;

    protected override void Update()
    {
        float t = (Time.UnscaledElapsed - _since) * rate * MathF.Tau;
        float a = low + (1f - low) * (0.5f + 0.5f * MathF.Cos(t));
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].Alpha = a;
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].Alpha = 1f;
    }
}
