using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// Turns the countdown's pill to the warning colour in the last seconds and makes it throb gently, in
/// real time; the countdown's text is left as the countdown writes it. Once the level is finished the
/// pill rests.
/// </summary>
public sealed class TimerWarning : Behaviour
{
    public TimerGame timer = null!;

    /// <summary>The clock icon, turned to paper on the warning colour.</summary>
    public Image? icon;

    /// <summary>Seconds left from which the pill warns.</summary>
    [Range(0, 7200)]
    public float warnFrom = 10f;

    /// <summary>Throbs per second, and how much larger the pill grows at the top of one.</summary>
    [Range(0, 100)]
    public float rate = 1.2f;
    [Range(0, 10)]
    public float grow = 0.06f;

    public Color warnColor = Color.Hex("#E5534BF0");
    public Color warnBorder = Color.Hex("#F4F1EA80");

    private static readonly Color Paper = Color.Hex("#F4F1EA");

    private Image _pill = null!;
    private float _warnedAt;
    private Color _fill, _border, _iconColor;
    private float _warn;

    /// <summary>True while the pill warns.</summary>
    public bool Warning { get; private set; }

    protected override void Awake()
    {
        _pill = GetComponent<Image>() ?? throw new InvalidOperationException($"{GameObject.Path}: TimerWarning needs the pill's Image on the same object");
        _fill = _pill.color;
        _border = _pill.border;
        if (icon != null) _iconColor = icon.iconColor;
    }

    protected override void Update()
    {
        bool finished = timer.finish != null && timer.finish.Finished;
        bool warning = !finished && timer.Timer <= warnFrom;
        if (warning && !Warning) _warnedAt = Time.UnscaledElapsed;
        Warning = warning;
        float dt = Time.UnscaledDeltaTime;
        _warn = Warning ? MathF.Min(1f, _warn + dt / 0.3f) : MathF.Max(0f, _warn - dt / 0.3f);
        // A throb that starts from rest the moment the pill warns, never once the time is up.
        float beat = Warning && timer.Timer > 0 ? 0.5f - 0.5f * MathF.Cos((Time.UnscaledElapsed - _warnedAt) * rate * MathF.Tau) : 0f;
        var fill = Color.Lerp(_fill, warnColor, _warn);
        _pill.color = Color.Lerp(fill, fill.Shade(0.12f), beat * _warn);
        _pill.border = Color.Lerp(_border, warnBorder, _warn);
        if (icon != null) icon.iconColor = Color.Lerp(_iconColor, Paper, _warn);
        float scale = 1f + grow * beat * _warn;
        if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
