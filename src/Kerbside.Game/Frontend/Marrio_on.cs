using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

/// <summary>Shows or hides one object (the menu's quit confirmation).</summary>
public sealed class Marrio_on : Behaviour
{
    public GameObject marroron = null!;

    public void on() => marroron.SetActive(true);

    public void off() => marroron.SetActive(false);
}
