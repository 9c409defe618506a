namespace Kerbside.Engine;

/// <summary>The phone's vibration, on the desktop a short camera shake and a gamepad rumble.</summary>
public static class Handheld
{
    private const double Length = 0.3;

    private static double _shakeUntil;
    private static float _strength;

    public static int VibrateCount { get; private set; }

    /// <summary>Knocks felt through <see cref="Impact"/>.</summary>
    public static int ImpactCount { get; private set; }

    /// <summary>The strength of the last knock, 0 to 1.</summary>
    public static float LastImpact { get; private set; }

    public static void Vibrate()
    {
        VibrateCount++;
        Start(1f);
    }

    /// <summary>
    /// A knock of a strength from 0 to 1: the camera shakes as much, and the gamepad rumbles for longer
    /// the harder it was. A stronger knock takes over from a weaker one still shaking.
    /// </summary>
    public static void Impact(float strength)
    {
        strength = float.IsFinite(strength) ? Math.Clamp(strength, 0, 1) : 0;
        if (strength <= 0) return;
        ImpactCount++;
        LastImpact = strength;
        if (strength < Shake) return;
        Start(strength);
    }

    private static void Start(float strength)
    {
        _strength = strength;
        _shakeUntil = Time.UnscaledClock + Length;
        Application.Platform.Rumble((float)Length * (0.3f + 0.7f * strength));
    }

    /// <summary>0 to 1: how strongly the camera shakes now.</summary>
    public static float Shake => _strength * (float)Math.Clamp((_shakeUntil - Time.UnscaledClock) / Length, 0, 1);

    static Handheld() => ProcessState.Join(Reset);

    private static void Reset()
    {
        VibrateCount = 0;
        ImpactCount = 0;
        LastImpact = 0;
        _shakeUntil = 0;
        _strength = 0;
    }
}
