using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// The finish: pays 200 coins, records the finished level for the menu's locks and its best time left
/// for the level lists, asks for an interstitial, and five seconds later shows the level-complete panel
/// and slows the game behind it.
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
        Finished = true;
        // A balance at the 32-bit limit stays there rather than wrapping round to a debt.
        PlayerPrefs.SetInt(PrefKeys.Secore, (int)Math.Min((long)PlayerPrefs.GetInt(PrefKeys.Secore) + Reward, int.MaxValue));
        a = PlayerPrefs.GetInt(PrefKeys.Levels);
        AdManager.instance!.showInterstitial();
        Debug.Log("a = " + PlayerPrefs.GetInt(PrefKeys.Levels).ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartCoroutine(Wait());
        if (a >= 1 && a <= GameApp.LevelCount) PlayerPrefs.SetInt(PrefKeys.Unlock, a);
        if (timer != null) NewBest = Progress.RecordFinish(a, timer.Timer);
    }

    /// <summary>The level's countdown, for the time left at the finish; found in the scene when not set.</summary>
    public TimerGame? timer;

    /// <summary>True when this finish beat the level's best time left.</summary>
    public bool NewBest { get; private set; }

    private static TimerGame? FindTimer()
    {
        foreach (var t in SceneManager.ComponentsOfType<TimerGame>())
            if (t.IsAlive) return t;
        return null;
    }

    /// <summary>Back to normal speed; for a scene binding.</summary>
    public void start() => Time.TimeScale = 1f;

    private IEnumerator<object?> Wait()
    {
        yield return new WaitForSeconds(5f);
        complete.SetActive(true);
        Time.TimeScale = 0.1f;
    }
}
