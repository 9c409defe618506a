using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>The traffic's horn: one blast on top of whatever its source already plays.</summary>
public sealed class playhorn : Behaviour
{
    public AudioClip impact = null!;
    public AudioSource audio = null!;

    public void playhorn1() => audio.PlayOneShot(impact, 0.7f);
}
