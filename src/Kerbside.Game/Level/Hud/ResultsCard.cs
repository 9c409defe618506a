using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level.Play;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// The level-complete panel's results: the stars, lit one after another as the panel opens, and a
/// "new best" mark when they beat the level's best; the time left, the hits and the comfort, each
/// with what it fell short of for the next star, or the new best time. Figures are set when the panel
/// shows; the stars light in real time, so they do behind the slowed game.
/// </summary>
public sealed class ResultsCard : Behaviour, ISceneCheck
{
    public LevelComplete finish = null!;

    /// <summary>The three stars, in order.</summary>
    public Image[] stars = [];
    public GameObject? newBestStars;

    public Text timeLeft = null!;
    public Text? timeNote;
    public Text hits = null!;
    public Text? hitsNote;
    public Text comfort = null!;
    public Text? comfortNote;

    /// <summary>Watches the run again: shown once there is a run of this level to watch.</summary>
    public GameObject? watchButton;

    /// <summary>Real seconds before the first star lights, and between stars.</summary>
    [Range(0, 10)]
    public float firstStar = 0.35f;
    [Range(0, 10)]
    public float betweenStars = 0.3f;

    private static readonly Color Lit = Color.Hex("#F2B705");
    private static readonly Color Dim = Color.Hex("#F4F1EA26");
    private static readonly Color Short = Color.Hex("#E5534B");

    private float _since;
    private int _shown;

    public void Check(SceneCheck check)
    {
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] == null) check.Fail(this, $"stars[{i}]", "must be set: each star lights in turn");
    }

    /// <summary>The run the card shows.</summary>
    public RunResult Shown { get; private set; }

    /// <summary>Stars lit so far.</summary>
    public int LitStars => _shown;

    protected override void OnEnable()
    {
        var r = finish.Result;
        Shown = r;
        _since = Time.UnscaledElapsed;
        _shown = 0;
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].iconColor = Dim;
            stars[i].Transform.LocalScale = Vector3.One;
        }
        newBestStars?.SetActive(false);
        watchButton?.SetActive(CanWatch);

        timeLeft.text = Progress.Clock(r.TimeLeft);
        hits.text = r.Hits.ToString(CultureInfo.InvariantCulture);
        comfort.text = ((int)MathF.Floor(r.Comfort)).ToString(CultureInfo.InvariantCulture) + "%";

        // What kept the run from the next star, in the terms the next star asks for.
        bool forThree = r.Stars >= 2;
        float share = forThree ? Stars.ThreeStarTimeShare : Stars.TwoStarTimeShare;
        int most = forThree ? Stars.ThreeStarHits : Stars.TwoStarHits;
        float ease = forThree ? Stars.ThreeStarComfort : Stars.TwoStarComfort;
        bool top = r.Stars >= Stars.Most;
        float needLeft = MathF.Ceiling(share * r.Limit);
        Note(timeNote, r.NewBestTime ? "NEW BEST" : !top && r.TimeLeft < share * r.Limit ? "needs " + Progress.Clock(needLeft) : "", r.NewBestTime ? Lit : Short);
        Note(hitsNote, !top && r.Hits > most ? "needs " + most.ToString(CultureInfo.InvariantCulture) : "", Short);
        Note(comfortNote, !top && r.Comfort < ease ? "needs " + ease.ToString("0", CultureInfo.InvariantCulture) + "%" : "", Short);
    }

    private static void Note(Text? note, string text, Color color)
    {
        if (note == null) return;
        note.text = text;
        note.color = color;
    }

    /// <summary>True when the run shown can be watched: it, or the replay being watched, is kept in memory.</summary>
    private bool CanWatch => RunReplay.Last is { } t && t.Level == Shown.Level;

    protected override void Update()
    {
        // The run is sealed for watching a frame after the panel shows.
        if (watchButton != null && watchButton.ActiveSelf != CanWatch) watchButton.SetActive(CanWatch);
        float t = Time.UnscaledElapsed - _since;
        int due = t < firstStar ? 0 : Math.Min(Shown.Stars, 1 + (int)((t - firstStar) / MathF.Max(0.01f, betweenStars)));
        while (_shown < due && _shown < stars.Length) stars[_shown++].iconColor = Lit;
        // Each star pops as it lights.
        for (int i = 0; i < _shown && i < stars.Length; i++)
        {
            float k = Math.Clamp((t - firstStar - i * betweenStars) / 0.25f, 0f, 1f);
            float s = 1f + 0.35f * MathF.Sin(k * MathF.PI);
            if (stars[i].Transform.LocalScale.X != s) stars[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (_shown >= Shown.Stars && Shown.NewBestStars && newBestStars != null && !newBestStars.ActiveSelf) newBestStars.SetActive(true);
    }
}
