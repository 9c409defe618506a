using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// The HUD's reading of the riders' comfort: a face that winces the moment the ride gets rough (hard
/// braking, a sharp turn, a knock) and eases again once it is smooth, and a bar with the score so far.
/// With no one aboard the face rests, faded: there is no one to upset.
/// </summary>
public sealed class ComfortFace : Behaviour
{
    public RideComfort comfort = null!;
    public Image face = null!;
    public Slider bar = null!;

    /// <summary>The pill behind them: its border flashes with a wince.</summary>
    public Image? pill;

    /// <summary>Real seconds a wince stays on the face after the ride is smooth again.</summary>
    [Range(0, 10)]
    public float holdSeconds = 1.2f;

    private static readonly Color Good = Color.Hex("#3FB950");
    private static readonly Color Fair = Color.Hex("#F2B705");
    private static readonly Color Poor = Color.Hex("#E5534B");
    private static readonly Color Paper = Color.Hex("#F4F1EA");

    private Color _border;
    private float _upsetUntil = -1, _uneasyUntil = -1;
    private float _seenKnockAt = float.NaN;
    private float _pop;

    /// <summary>What the face shows now.</summary>
    public ComfortMood Mood { get; private set; }

    protected override void Awake()
    {
        if (pill != null) _border = pill.border;
        _seenKnockAt = comfort.LastKnockAt;
    }

    protected override void Update()
    {
        float now = Time.UnscaledElapsed;
        bool aboard = comfort.Aboard;
        float strain = comfort.Strain;
        if (comfort.LastKnockAt != _seenKnockAt)
        {
            _seenKnockAt = comfort.LastKnockAt;
            _upsetUntil = now + holdSeconds * 1.5f;
            _pop = 1;
        }
        if (strain >= 1f)
        {
            if (now >= _upsetUntil) _pop = 1;
            _upsetUntil = now + holdSeconds;
        }
        else if (strain >= 0.75f) _uneasyUntil = now + holdSeconds * 0.5f;

        var mood = !aboard ? ComfortMood.Resting : now < _upsetUntil ? ComfortMood.Upset : now < _uneasyUntil ? ComfortMood.Uneasy : ComfortMood.AtEase;
        Mood = mood;
        face.icon = mood switch
        {
            ComfortMood.Upset => GameIcons.FaceUpset,
            ComfortMood.Uneasy => GameIcons.FaceUneasy,
            _ => GameIcons.FaceHappy,
        };
        face.iconColor = mood switch
        {
            ComfortMood.Upset => Poor,
            ComfortMood.Uneasy => Fair,
            ComfortMood.AtEase => Good,
            _ => Paper,
        };
        face.Alpha = aboard ? 1f : 0.45f;

        float score = comfort.Comfort;
        bar.value = score;
        bar.fill = score >= Stars.ThreeStarComfort ? Good : score >= Stars.TwoStarComfort ? Fair : Poor;

        // A wince pops the face and flashes the pill's edge, in real time so it shows even when slowed.
        _pop = MathF.Max(0, _pop - Time.UnscaledDeltaTime / 0.35f);
        float scale = 1f + 0.22f * _pop * _pop;
        if (face.Transform.LocalScale.X != scale) face.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (pill != null) pill.border = mood == ComfortMood.Upset ? Color.Lerp(_border, Poor, 0.35f + 0.65f * _pop) : _border;
    }
}
