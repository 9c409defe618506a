using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// A level tile's own lines: the limit and stops, a tick, the best stars and the best time once the
/// level is done, and the badge on the level to play next. Set once when the menu starts: progress
/// only changes in a level, and every return loads the menu again.
/// </summary>
public sealed class LevelTileView : Behaviour
{
    [Range(1, Campaign.LevelCount)]
    public int level = 1;

    public Text? facts;
    public Text? lockFacts;
    public Text? caption;
    public GameObject? tick;
    public GameObject? highlight;

    /// <summary>The row of stars, shown once the level is done; the first of <see cref="stars"/> lights for one star, and so on.</summary>
    public GameObject? starRow;
    public Image[] stars = [];

    private static readonly Color DoneColor = Color.Hex("#3FB950");
    private static readonly Color CaptionColor = Color.Hex("#F2B705");
    private static readonly Color StarLit = Color.Hex("#F2B705");
    private static readonly Color StarDim = Color.Hex("#F4F1EA2E");
    private static readonly Color OnBadgeColor = Color.Hex("#1B2430");

    protected override void Start()
    {
        var line = Progress.FactsLine(level);
        if (facts != null) facts.text = line;
        if (lockFacts != null) lockFacts.text = line;
        bool done = Progress.IsDone(level);
        bool next = Progress.Next == level;
        tick?.SetActive(done);
        highlight?.SetActive(next);
        // Every finish earns a star, those made before stars were kept too.
        int earned = done ? Math.Max(1, Stars.Best(level)) : 0;
        starRow?.SetActive(done);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].iconColor = i < earned ? StarLit : StarDim;
        if (caption != null)
        {
            var best = done ? Progress.BestLine(level) : "";
            caption.text = best.Length > 0 ? best : done ? "DONE" : next ? "PLAY NEXT" : "LEVEL";
            caption.color = done ? DoneColor : next ? OnBadgeColor : CaptionColor;
        }
    }
}
