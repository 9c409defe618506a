using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Frontend;
using Kerbside.Game.State;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// The finish: pays 200 coins, records the finished level for the menu's locks and its best time left
/// and stars for the level lists, asks for an interstitial, and five seconds later shows the
/// level-complete panel and slows the game behind it.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    public const int Reward = 200;

    /// <summary>The level-complete panel, hidden while the level is played.</summary>
    public GameObject complete = null!;

    /// <summary>The level number read from "Levels" at the finish.</summary>
    public int a;

    /// <summary>True from the first finish of this level: the countdown no longer fails it.</summary>
    public bool Finished { get; private set; }

    public void LevelCmplte()
    {
        // A level whose time ran out has failed: a drop-off it reached too late pays nothing.
        timer ??= FindTimer();
        if (timer != null && timer.Expired) return;
        if (RunReplay.Playing)
        {
            Replayed();
            return;
        }
        Finished = true;
        // A balance at the 32-bit limit stays there rather than wrapping round to a debt.
        PlayerPrefs.SetInt(PrefKeys.Secore, (int)Math.Min((long)PlayerPrefs.GetInt(PrefKeys.Secore) + Reward, int.MaxValue));
        a = PlayerPrefs.GetInt(PrefKeys.Levels);
        AdManager.instance!.showInterstitial();
        Debug.Log("a = " + PlayerPrefs.GetInt(PrefKeys.Levels).ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartCoroutine(Wait());
        if (a >= 1 && a <= Campaign.LevelCount) PlayerPrefs.SetInt(PrefKeys.Unlock, a);
        if (timer != null) NewBest = Progress.RecordFinish(a, timer.Timer);
        Rate(record: true);
    }

    /// <summary>A replay shows its run's finish again: it pays, records and advertises nothing.</summary>
    private void Replayed()
    {
        Finished = true;
        a = PlayerPrefs.GetInt(PrefKeys.Levels);
        StartCoroutine(Wait());
        Rate(record: false);
    }

    /// <summary>Shows the results a replay's run had, at once, over the scene stopped where it stands.</summary>
    public void ShowRecorded(RunResult result)
    {
        Finished = true;
        Result = result;
        // Shown afresh, so the card reads these results.
        complete.SetActive(false);
        complete.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>The riders' comfort and the bus's hits, for the stars; found in the scene when not set.</summary>
    public RideComfort? comfort;
    public Bus_Colliders? hits;

    /// <summary>How the run went, from the finish on.</summary>
    public RunResult Result { get; private set; }

    private void Rate(bool record)
    {
        comfort ??= Find<RideComfort>();
        hits ??= Find<Bus_Colliders>();
        float left = timer?.Timer ?? 0;
        float limit = timer != null && timer.LevelTime.Length > 0 ? timer.LevelTime[LevelIndex.For(timer.LevelTime.Length)] : 0;
        int hitCount = hits?.demage ?? 0;
        float ease = comfort?.Comfort ?? 100f;
        int stars = Stars.For(left, limit, hitCount, ease);
        // As with the best time, a finish with no countdown to rate it by keeps no stars.
        bool bestStars = record && timer != null && Stars.Record(a, stars);
        Result = new RunResult(a, left, limit, hitCount, ease, stars, bestStars, record && NewBest, Reward);
    }

    private static T? Find<T>() where T : Component
    {
        foreach (var c in SceneManager.ComponentsOfType<T>())
            if (c.IsAlive) return c;
        return null;
    }

    /// <summary>The level's countdown, for the time left at the finish; found in the scene when not set.</summary>
    public TimerGame? timer;

    /// <summary>True when this finish beat the level's best time left.</summary>
    public bool NewBest { get; private set; }

    private static TimerGame? FindTimer() => Find<TimerGame>();

    /// <summary>Back to normal speed; for a scene binding.</summary>
    public void start() => Time.TimeScale = 1f;

    private IEnumerator<object?> Wait()
    {
        yield return new WaitForSeconds(5f);
        complete.SetActive(true);
        Time.TimeScale = 0.1f;
    }
}
