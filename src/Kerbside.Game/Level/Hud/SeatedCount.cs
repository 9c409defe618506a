using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The HUD's count of passengers on board: the seated passengers shown in the bus.</summary>
public sealed class SeatedCount : Behaviour
{
    public Text readout = null!;

    /// <summary>The bus's seated passengers.</summary>
    public GameObject[] seats = [];

    public int Seated
    {
        get
        {
            int n = 0;
            for (int i = 0; i < seats.Length; i++)
                if (seats[i].ActiveSelf) n++;
            return n;
        }
    }

    protected override void Update() => readout.SetInt(Seated);
}
