using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;

namespace Kerbside.Game.Level.Hud;

/// <summary>On the level-complete panel: counts the reward up when the panel shows, and the new balance.</summary>
public sealed class CoinCount : Behaviour
{
    public Text amount = null!;
    public Text? balance;

    /// <summary>Real seconds the count takes.</summary>
    [Range(0.01, 100)]
    public float seconds = 0.9f;

    private float _since;

    protected override void OnEnable()
    {
        _since = Time.UnscaledElapsed;
        amount.SetInt(0);
        if (balance != null) balance.text = Progress.Coins(PlayerPrefs.GetInt(PrefKeys.Secore));
    }

    protected override void Update()
    {
        float k = Math.Clamp((Time.UnscaledElapsed - _since) / MathF.Max(0.01f, seconds), 0f, 1f);
        k = 1f - (1f - k) * (1f - k);
        amount.SetInt((int)MathF.Round(LevelComplete.Reward * k));
    }
}
