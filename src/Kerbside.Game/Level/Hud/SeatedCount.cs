using Kerbside.Engine;
using Kerbside.Game.Level.Play;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// The HUD's count of passengers on board: the seated passengers shown in the bus, and those stepping
/// through its door, so the count goes up as each boarder steps in and down as each leaver steps off.
/// </summary>
public sealed class SeatedCount : Behaviour
{
    public Text readout = null!;

    /// <summary>The bus's seated passengers.</summary>
    public GameObject[] seats = [];

    private List<PassengerWalk>? _walkers;

    public int Seated
    {
        get
        {
            int n = 0;
            for (int i = 0; i < seats.Length; i++)
                if (seats[i].ActiveSelf) n++;
            // A boarder is on the bus once through the door, until the boarding end seats it; a leaver
            // stays on it until it steps off, though its seat was emptied when the doors opened.
            _walkers ??= SceneManager.ComponentsOfType<PassengerWalk>();
            for (int i = 0; i < _walkers.Count; i++)
                if (_walkers[i].IsAlive && _walkers[i].Aboard) n++;
            return n;
        }
    }

    protected override void Update() => readout.SetInt(Seated);
}
