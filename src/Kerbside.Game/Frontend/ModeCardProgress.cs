/*
 * Counts a range of levels once, in Start, through Progress, and writes the totals to the label,
 * which later progress does not change.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>A mode card's line of progress: how many of its levels are open and how many done.</summary>
public sealed class ModeCardProgress : Behaviour
{
    [Range(1, Campaign.LevelCount)]
    public int first = 1;

    /// <summary>
    /// Inclusive; if below first, nothing is counted and the card reads as locked.
    /// </summary>
    [Range(1, Campaign.LevelCount)]
    public int last = 5;

    public Text label = null!;

    private static readonly Color Green = Color.Hex("#3FB950");
    private static readonly Color Muted = Color.Hex("#C9CDD2");

    protected override void Start()
    {
        int open = 0, done = 0;
        // For levels 6 to 10 with 7 the highest finished: 6 to 8 are open, giving "3 of 5 open".
        for (int n = first; n <= last; n++)
        {
            if (Progress.IsOpen(n)) open++;
            if (Progress.IsDone(n)) done++;
        }
        int all = last - first + 1;
        label.color = open == 0 ? Muted : Green;
        // Levels open in order, so finishing the one before first opens this range.
        label.text = open == 0
            ? "Locked: finish level " + (first - 1).ToString(CultureInfo.InvariantCulture)
            : open.ToString(CultureInfo.InvariantCulture) + " of " + all.ToString(CultureInfo.InvariantCulture) + " open · "
              + done.ToString(CultureInfo.InvariantCulture) + " done";
    }
}
