using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The level's countdown: shows the time left every frame and fails the level when it runs out.</summary>
public sealed class TimerGame : Behaviour
{
    public Text TimerText = null!;

    /// <summary>Seconds per level; entry i belongs to level i + 1.</summary>
    public float[] LevelTime = [];

    /// <summary>Seconds of game time left; goes below zero once the time is up.</summary>
    public float Timer;

    public GameObject Faild_penal1 = null!;

    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        Timer = LevelTime[LevelIndex.For(LevelTime.Length)];
    }

    protected override void Update()
    {
        Timer -= Time.DeltaTime;
        int minutes = (int)MathF.Floor(Timer / 60f);
        int seconds = (int)MathF.Floor(Timer - minutes * 60f);
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            // Rebuilt only when the digits change.
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            TimerText.text = Format(minutes, seconds);
        }
        if (Timer <= 0f)
        {
            Faild_penal1.SetActive(true);
            Time.TimeScale = 0.01f;
            AudioListener.volume = 0f;
        }
    }

    /// <summary>"{0:00}:{1:00}": at least two digits each, a minus sign before a negative number's digits.</summary>
    public static string Format(int minutes, int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
}
