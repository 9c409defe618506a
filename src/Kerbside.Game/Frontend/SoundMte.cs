using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The stored sound setting: "off" pauses every sound of the game; anything else, nothing stored
/// included, means sound on. Shows the indicator that matches it.
/// </summary>
public sealed class SoundMte : Behaviour
{
    public const string Off = "off";
    public const string On = "on";

    public GameObject soundON = null!;
    public GameObject soundOFF = null!;

    protected override void Awake()
    {
        // Compared exactly: "OFF" is not "off", so it counts as on.
        var off = PlayerPrefs.GetString(PrefKeys.audio1) == Off;
        AudioListener.pause = off;
        soundON.SetActive(!off);
        soundOFF.SetActive(off);
    }

    public void audiolistenerMUTe()
    {
        AudioListener.pause = true;
        soundON.SetActive(false);
        soundOFF.SetActive(true);
        PlayerPrefs.SetString(PrefKeys.audio1, Off);
    }

    public void audiolistenerON()
    {
        AudioListener.pause = false;
        soundON.SetActive(true);
        soundOFF.SetActive(false);
        PlayerPrefs.SetString(PrefKeys.audio1, On);
    }
}
