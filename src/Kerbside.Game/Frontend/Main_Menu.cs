using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Level;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The menu's panels and choices: moves the player between the main panel, the bus choice, the mode
/// choice and the level lists, records the choices, shows the coin balance and loads the chosen level.
/// </summary>
public sealed class Main_Menu : Behaviour
{
    /// <summary>Chosen mode: 1 city 1, 2 city 2, 3 highway, 4 off-road; 0 none yet.</summary>
    public static int y;

    /// <summary>Chosen level number, counted from 1.</summary>
    public static int levlnum;

    /// <summary>Chosen paint: 1 red, 2 blue, 3 white; 0 none chosen.</summary>
    public static int z;

    static Main_Menu() => ProcessState.Join(static () => y = levlnum = z = 0);

    /// <summary>Each mode's panel lists five levels, numbered on across the modes.</summary>
    private const int LevelsPerMode = 5;

    public GameObject MainPannel = null!;
    public GameObject vehicleselection = null!;
    public GameObject Mode_Selection = null!;
    public GameObject Mode_Select_Penal = null!;
    public GameObject Mode1_Selection = null!;
    public GameObject Mode2_Selection = null!;
    public GameObject Mode3_Selection = null!;
    public GameObject Mode4_Selection = null!;
    public GameObject Levels = null!;
    public GameObject Levels2 = null!;
    public GameObject Levels3 = null!;
    public GameObject Levels4 = null!;
    public GameObject loading = null!;
    public GameObject businfo1 = null!;
    public GameObject businfo2 = null!;
    public GameObject businfo3 = null!;
    public GameObject n1 = null!;
    public GameObject n2 = null!;
    public GameObject p1 = null!;
    public GameObject p2 = null!;
    public Material Bus = null!;
    public Texture2D red = null!;
    public Texture2D blue = null!;
    public Texture2D White = null!;
    public Text txt = null!;

    protected override void Start()
    {
        // A level may have left the game slowed, paused or silenced.
        Time.TimeScale = 1f;
        AudioListener.volume = 1f;

        if (Game_ui.x == 1) ShowNextLevel();

        if (PlayerPrefs.GetInt(PrefKeys.ClickNext) == 1)
        {
            MainPannel.SetActive(false);
            Levels.SetActive(true);
            PlayerPrefs.SetInt(PrefKeys.ClickNext, 0);
        }
    }

    protected override void Update() => txt.SetInt(PlayerPrefs.GetInt(PrefKeys.Secore));

    public void Play()
    {
        AdManager.instance!.hideBannerAd();
        MainPannel.SetActive(false);
        vehicleselection.SetActive(true);
    }

    public void Selectcehical()
    {
        vehicleselection.SetActive(false);
        Mode_Selection.SetActive(true);
    }

    public void vehicleback()
    {
        Interstitial();
        vehicleselection.SetActive(false);
        MainPannel.SetActive(true);
    }

    public void backvichel()
    {
        Interstitial();
        Mode_Selection.SetActive(false);
        vehicleselection.SetActive(true);
    }

    public void Modeselection_Back()
    {
        Interstitial();
        Mode_Selection.SetActive(false);
        MainPannel.SetActive(true);
    }

    public void City1() => PickMode(1, Mode1_Selection);
    public void City2() => PickMode(2, Mode2_Selection);
    public void Highway() => PickMode(3, Mode3_Selection);
    public void Offroad() => PickMode(4, Mode4_Selection);

    public void backmode() => BackToModes(Mode1_Selection);
    public void backmode2() => BackToModes(Mode2_Selection);
    public void backmode3() => BackToModes(Mode3_Selection);
    public void backmode4() => BackToModes(Mode4_Selection);

    public void levels_Back()
    {
        Interstitial();
        Levels.SetActive(false);
        MainPannel.SetActive(true);
    }

    public void nextlevel()
    {
        Levels.SetActive(false);
        Levels2.SetActive(true);
    }

    public void Select_Level(int Level)
    {
        PlayOwnedBus();
        AudioListener.volume = 1f;
        levlnum = Level;
        PlayerPrefs.SetInt(PrefKeys.Levels, Level);
        Levels.SetActive(false);
        Levels2.SetActive(false);
        Levels3.SetActive(false);
        Levels4.SetActive(false);
        MainPannel.SetActive(false);
        loading.SetActive(true);
        Time.TimeScale = 1f;
        AdManager.instance!.showBannerAd();
        StartCoroutine(Wait());
    }

    private IEnumerator<object?> Wait()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(1);
    }

    public void next1()
    {
        z = 1;
        Bus.MainTexture = red;
        n1.SetActive(false);
        n2.SetActive(true);
        p1.SetActive(true);
        businfo1.SetActive(false);
        businfo2.SetActive(true);
    }

    public void next2()
    {
        z = 2;
        Bus.MainTexture = blue;
        businfo2.SetActive(false);
        businfo3.SetActive(true);
        p1.SetActive(false);
        n2.SetActive(false);
        p2.SetActive(true);
        Debug.Log("2");
    }

    public void perious1()
    {
        z = 3;
        Bus.MainTexture = White;
        n1.SetActive(true);
        n2.SetActive(false);
        p1.SetActive(false);
        businfo1.SetActive(true);
        businfo2.SetActive(false);
    }

    public void perious2()
    {
        z = 1;
        Bus.MainTexture = red;
        n2.SetActive(true);
        p1.SetActive(true);
        p2.SetActive(false);
        businfo3.SetActive(false);
        businfo2.SetActive(true);
    }

    /// <summary>
    /// Opens an address in the system's browser; anything but http, https and mailto is refused. One
    /// that will not open is copied to the clipboard, and the player told so.
    /// </summary>
    public void OpenURL(string URL) => LinkFallback.Open(URL, MainPannel);

    public void Quit() => Application.Quit();

    public void yes() => Application.Quit();

    /// <summary>
    /// The bus browser can be left on a bus that is not bought, and the main panel's level list then
    /// chooses a level past the shop: the bus played is the nearest bought one before it, as if the
    /// player had browsed back to it.
    /// </summary>
    private void PlayOwnedBus()
    {
        bool ownsBus2 = PlayerPrefs.GetInt(PrefKeys.Buyed2) == 1;
        bool ownsBus3 = PlayerPrefs.GetInt(PrefKeys.Buyed3) == 1;
        if (z == 2 && !ownsBus3)
        {
            if (ownsBus2) SetPaint(1, red);
            else SetPaint(3, White);
        }
        else if (z == 1 && !ownsBus2) SetPaint(3, White);
    }

    private void SetPaint(int paint, Texture2D texture)
    {
        z = paint;
        Bus.MainTexture = texture;
    }

    /// <summary>
    /// Back through Next: the level list of the map the next level is on, alone, its tile first for the
    /// keys, however the level was reached (a mode's list, the list of all levels or the command line).
    /// The finished level's own map when the next is not open, and the mode last chosen when the level
    /// number says nothing.
    /// </summary>
    private void ShowNextLevel()
    {
        int next = levlnum >= 1 && levlnum < Campaign.LevelCount && Progress.IsOpen(levlnum + 1) ? levlnum + 1 : levlnum;
        int mode = next >= 1 && next <= Campaign.LevelCount ? (next - 1) / LevelsPerMode + 1 : y;
        var panel = ModePanel(mode);
        if (panel == null) return;
        y = mode;
        MainPannel.SetActive(false);
        panel.SetActive(true);
        var tile = panel.FindChild("Tile" + next)?.FindChild("Level" + next)?.GetComponent<Button>();
        var scope = panel.GetComponent<FocusScope>();
        if (tile != null && scope != null) scope.first = tile;
    }

    private GameObject? ModePanel(int mode) => mode switch
    {
        1 => Mode1_Selection,
        2 => Mode2_Selection,
        3 => Mode3_Selection,
        4 => Mode4_Selection,
        _ => null,
    };

    private void PickMode(int mode, GameObject panel)
    {
        Mode_Select_Penal.SetActive(false);
        panel.SetActive(true);
        y = mode;
    }

    private void BackToModes(GameObject panel)
    {
        Interstitial();
        panel.SetActive(false);
        Mode_Selection.SetActive(true);
    }

    private static void Interstitial()
    {
        AdManager.instance!.showInterstitial();
        Debug.Log("rewarde add");
    }
}
