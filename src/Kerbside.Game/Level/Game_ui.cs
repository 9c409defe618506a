using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Frontend;
using Kerbside.Kits.Ads;

namespace Kerbside.Game.Level;

/// <summary>The in-level buttons: pause, resume, restart, home and next; paints the bus at creation.</summary>
public sealed class Game_ui : Behaviour
{
    /// <summary>1 when the player left through Next, so the menu reopens the mode panel; 0 otherwise.</summary>
    public static int x;

    static Game_ui() => ProcessState.Join(static () => x = 0);

    /// <summary>The time scale of a paused game: the single-precision value nearest to 1e-5.</summary>
    public const float PausedTimeScale = 0.00001f;

    /// <summary>Seconds the level's loops (engine, air) take to fall quiet behind the pause card, and to come back.</summary>
    public const float HushSeconds = 0.25f;

    /// <summary>True while the pause card holds the game.</summary>
    public static bool Paused => Time.TimeScale == PausedTimeScale;

    /// <summary>A loop's gain one frame on: falling to nothing while paused, rising to full otherwise.</summary>
    public static float PauseGain(float gain)
    {
        float step = Time.UnscaledDeltaTime / HushSeconds;
        return Paused ? MathF.Max(0, gain - step) : MathF.Min(1, gain + step);
    }

    public GameObject Pause_penal = null!;
    public Material truck = null!;
    public Texture2D red = null!;
    public Texture2D blue = null!;
    public Texture2D White = null!;

    /// <summary>The pause button Escape or the pad's B presses, when it can be pressed.</summary>
    public Button? pauseButton;

    protected override void Awake()
    {
        AdManager.instance!.showBannerAd();
        var paint = Main_Menu.z switch
        {
            1 => red,
            2 => blue,
            3 => White,
            _ => null,
        };
        if (paint != null) truck.MainTexture = paint;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.ESCAPE) && !Input.GetButtonDown(GamepadButton.RightFaceRight)) return;
        // A panel's own back button has taken this press already.
        if (Focus.BackTaken) return;
        // The settings panel over the pause card takes Escape for itself.
        if (SettingsPanel.HoldsEscape) return;
        // An ad over the pause panel goes first, and the game stays paused under it.
        if (FullScreenAd.Close()) return;
        if (Pause_penal.ActiveInHierarchy) Resume();
        else if (pauseButton != null && UI.CanPress(pauseButton.GameObject.Name)) pauseButton.Click();
    }

    public void Pause()
    {
        AdManager.instance!.showInterstitial();
        AdManager.instance!.hideBannerAd();
        Time.TimeScale = PausedTimeScale;
        Pause_penal.SetActive(true);
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        Pause_penal.SetActive(false);
    }

    public void Resart()
    {
        AdManager.instance!.showInterstitial();
        SceneManager.LoadScene(1);
        AudioListener.volume = 1f;
    }

    public void Home()
    {
        x = 0;
        SceneManager.LoadScene(0);
        AudioListener.volume = 1f;
        AdManager.instance!.hideBannerAd();
    }

    public void Next()
    {
        SceneManager.LoadScene(0);
        x = 1;
    }
}
