using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// A level tile's own lines: the limit and stops, a tick and the best time once the level is done, and
/// the highlight on the level to play next. Set once when the menu starts: progress only changes in a
/// level, and every return loads the menu again.
/// </summary>
public sealed class LevelTileView : Behaviour
{
    [Range(1, 20)]
    public int level = 1;

    public Text? facts;
    public Text? lockFacts;
    public Text? caption;
    public GameObject? tick;
    public GameObject? highlight;

    private static readonly Color DoneColor = Color.Hex("#3FB950");
    private static readonly Color CaptionColor = Color.Hex("#F2B705");

    protected override void Start()
    {
        var line = Progress.FactsLine(level);
        if (facts != null) facts.text = line;
        if (lockFacts != null) lockFacts.text = line;
        bool done = Progress.IsDone(level);
        bool next = Progress.Next == level;
        tick?.SetActive(done);
        highlight?.SetActive(next);
        if (caption != null)
        {
            var best = done ? Progress.BestLine(level) : "";
            caption.text = best.Length > 0 ? best : done ? "DONE" : next ? "PLAY NEXT" : "LEVEL";
            caption.color = done ? DoneColor : CaptionColor;
        }
    }
}

/// <summary>A page of level tiles: hides "finish a level to open the next" once every level on it is open.</summary>
public sealed class LevelPanelView : Behaviour
{
    [Range(1, 20)]
    public int first = 1;

    [Range(1, 20)]
    public int last = 5;

    public GameObject? hint;

    protected override void Start() => hint?.SetActive(!Progress.IsOpen(last));
}

/// <summary>A mode card's line of progress: how many of its levels are open and how many done.</summary>
public sealed class ModeCardProgress : Behaviour
{
    [Range(1, 20)]
    public int first = 1;

    [Range(1, 20)]
    public int last = 5;

    public Text label = null!;

    private static readonly Color Green = Color.Hex("#3FB950");
    private static readonly Color Muted = Color.Hex("#C9CDD2");

    protected override void Start()
    {
        int open = 0, done = 0;
        for (int n = first; n <= last; n++)
        {
            if (Progress.IsOpen(n)) open++;
            if (Progress.IsDone(n)) done++;
        }
        int all = last - first + 1;
        label.color = open == 0 ? Muted : Green;
        label.text = open == 0
            ? "Locked: finish level " + (first - 1).ToString(CultureInfo.InvariantCulture)
            : open.ToString(CultureInfo.InvariantCulture) + " of " + all.ToString(CultureInfo.InvariantCulture) + " open · "
              + done.ToString(CultureInfo.InvariantCulture) + " done";
    }
}
