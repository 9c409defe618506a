using Kerbside.Engine;

namespace Kerbside.Game.Level.Hud;

/// <summary>Hides its object a few real seconds after it was shown: a banner that says its piece and goes.</summary>
public sealed class AutoHide : Behaviour
{
    [Range(0, 1000)]
    public float seconds = 4f;

    private float _shownAt;

    protected override void OnEnable() => _shownAt = Time.UnscaledElapsed;

    protected override void Update()
    {
        if (Time.UnscaledElapsed - _shownAt >= seconds) GameObject.SetActive(false);
    }
}
