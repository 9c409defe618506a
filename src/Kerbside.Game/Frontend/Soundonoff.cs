using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

/// <summary>A switch between two objects: one shown, the other hidden. No sound is touched and nothing is stored.</summary>
public sealed class Soundonoff : Behaviour
{
    public GameObject soundon = null!;
    public GameObject soundoff = null!;

    public void soundon1()
    {
        soundon.SetActive(false);
        soundoff.SetActive(true);
    }

    public void soundoff1()
    {
        soundon.SetActive(true);
        soundoff.SetActive(false);
    }
}
