using Kerbside.Engine;
using Kerbside.Game.Level.Play;

namespace Kerbside.Game.Level;

/// <summary>The level's countdown: shows the time left every frame and fails the level when it runs out.</summary>
public sealed class TimerGame : Behaviour, ISceneCheck
{
    public Text TimerText = null!;

    /// <summary>Seconds per level; entry i belongs to level i + 1.</summary>
    [Range(1, 7200)]
    public float[] LevelTime = [];

    /// <summary>Seconds of game time left; goes below zero once the time is up.</summary>
    public float Timer;

    public GameObject Faild_penal1 = null!;

    /// <summary>The level's finish: once it is reached the clock stops, so a finished level cannot time out.</summary>
    public LevelComplete? finish;

    /// <summary>True once the time is up: the level has failed, whatever comes after.</summary>
    public bool Expired => Timer <= 0f;

    /// <summary>True once the bus has reached the terminus in time: the clock shows what was left.</summary>
    public bool Stopped { get; private set; }

    /// <summary>
    /// Stops the clock where it stands, as the final drop-off begins: the walk off the bus is not the
    /// driver's time. Too late once the time is up.
    /// </summary>
    public void Stop()
    {
        if (!Expired) Stopped = true;
    }

    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;

    // The texts of every whole second the countdown is likely to show, made once at the start so
    // that the running clock allocates nothing; anything outside is formatted when it comes.
    private const int TableBelowZero = 600;
    private string[] _table = [];
    private int _tableTop;

    public void Check(SceneCheck check)
    {
        if (LevelTime.Length == 0) check.Fail(this, "LevelTime", "needs a time limit for each level, has none");
    }

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        Timer = LevelTime[LevelIndex.For(LevelTime.Length)];
        _tableTop = (int)MathF.Ceiling(MathF.Max(0, Timer)) + 1;
        _table = new string[_tableTop + TableBelowZero + 1];
        for (int total = -TableBelowZero; total <= _tableTop; total++)
        {
            int m = (int)MathF.Floor(total / 60f);
            _table[total + TableBelowZero] = Format(m, total - m * 60);
        }
    }

    protected override void Update()
    {
        bool running = !Stopped && (finish == null || !finish.Finished);
        if (running) Timer -= Time.DeltaTime;
        int minutes = (int)MathF.Floor(Timer / 60f);
        int seconds = (int)MathF.Floor(Timer - minutes * 60f);
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            // Rebuilt only when the digits change.
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            int total = minutes * 60 + seconds;
            TimerText.text = total >= -TableBelowZero && total <= _tableTop ? _table[total + TableBelowZero] : Format(minutes, seconds);
        }
        if (!running) return;
        // Restart or home from the time-up panel has asked to leave, and set the volume back: the
        // expired clock must not silence the next scene in the same frame.
        if (Timer <= 0f && !SceneManager.HasPendingLoad)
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
