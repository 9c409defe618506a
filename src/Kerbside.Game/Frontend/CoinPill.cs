using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The menu's coin pill: the balance with thousands separated, counting to a new balance when it
/// changes (a purchase) and tinted for the moment it counts. The text is rebuilt only when the shown
/// number changes.
/// </summary>
public sealed class CoinPill : Behaviour
{
    public Text amount = null!;

    /// <summary>Real seconds the count to a new balance takes.</summary>
    [Range(0.01, 100)]
    public float seconds = 0.6f;

    private static readonly Color Paper = Color.Hex("#F4F1EA");
    private static readonly Color Spent = Color.Hex("#E5534B");
    private static readonly Color Earned = Color.Hex("#3FB950");

    private long _from, _to;
    private float _since = float.NegativeInfinity;
    private bool _started;
    private int _shown = int.MinValue;

    /// <summary>The number shown now.</summary>
    public int Shown => _shown;

    /// <summary>True while counting to a new balance.</summary>
    public bool Counting => Time.UnscaledElapsed - _since < seconds;

    protected override void Start() => Step();

    protected override void Update() => Step();

    private void Step()
    {
        long balance = PlayerPrefs.GetInt(PrefKeys.Secore);
        if (!_started)
        {
            _started = true;
            _from = _to = balance;
        }
        else if (balance != _to)
        {
            _from = _shown;
            _to = balance;
            _since = Time.UnscaledElapsed;
        }
        float k = Math.Clamp((Time.UnscaledElapsed - _since) / MathF.Max(0.01f, seconds), 0f, 1f);
        float eased = 1f - (1f - k) * (1f - k);
        int value = k >= 1f ? (int)_to : (int)(_from + (long)MathF.Round((_to - _from) * eased));
        if (value != _shown)
        {
            _shown = value;
            amount.text = Progress.Coins(value);
        }
        amount.color = k >= 1f ? Paper : Color.Lerp(_to < _from ? Spent : Earned, Paper, eased);
    }
}
