namespace Kerbside.Engine;

/// <summary>
/// The icons a game has: each a name and a drawing, registered once at start (before any scene is
/// read) and kept for the whole process, across hosts, like the component types. Scene files name them;
/// a name no icon has stops the load.
/// </summary>
public static class Icons
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, IconId> ByName = new(StringComparer.Ordinal);
    // Index 0 is none; guarded by Gate for writes, read lock-free as a whole array swapped in.
    private static Entry[] _entries = [new Entry("None", new IconDrawing(1, []), int.MaxValue)];

    private readonly record struct Entry(string Name, IconDrawing Drawing, int BackRank);

    /// <summary>
    /// Registers an icon, or gives a registered name a new drawing (keeping its id).
    /// <paramref name="backRank"/> marks an icon that shows a way back (a close cross, a back arrow):
    /// on a panel that names no back button, Escape presses the button with the lowest rank.
    /// </summary>
    public static IconId Register(string name, IconDrawing drawing, int backRank = int.MaxValue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(drawing);
        if (name == "None") throw new ArgumentException("\"None\" is the name of no icon", nameof(name));
        lock (Gate)
        {
            var entries = _entries;
            if (ByName.TryGetValue(name, out var id))
            {
                var copy = (Entry[])entries.Clone();
                copy[id.Index] = new Entry(name, drawing, backRank);
                _entries = copy;
                return id;
            }
            id = new IconId(entries.Length);
            var grown = new Entry[entries.Length + 1];
            entries.CopyTo(grown, 0);
            grown[id.Index] = new Entry(name, drawing, backRank);
            _entries = grown;
            ByName[name] = id;
            return id;
        }
    }

    /// <summary>The icon of that name; "None" is none.</summary>
    public static bool TryFind(string name, out IconId id)
    {
        id = IconId.None;
        if (name == "None") return true;
        lock (Gate) return ByName.TryGetValue(name, out id);
    }

    /// <summary>The icon of that name, or none when the game registered no such icon.</summary>
    public static IconId Find(string name) => TryFind(name, out var id) ? id : IconId.None;

    /// <summary>Every registered icon's id, in the order they came (none not among them).</summary>
    public static IconId[] All
    {
        get
        {
            var entries = _entries;
            var all = new IconId[entries.Length - 1];
            for (int i = 0; i < all.Length; i++) all[i] = new IconId(i + 1);
            return all;
        }
    }

    /// <summary>The registered names, for error messages.</summary>
    public static string Names
    {
        get
        {
            var entries = _entries;
            return string.Join(", ", entries.Skip(1).Select(e => e.Name));
        }
    }

    public static IconDrawing Drawing(IconId id) => At(id).Drawing;

    public static string NameOf(IconId id) => At(id).Name;

    /// <summary>How strongly the icon shows a way back (lower is stronger), <see cref="int.MaxValue"/> when it does not.</summary>
    public static int BackRank(IconId id) => At(id).BackRank;

    private static Entry At(IconId id)
    {
        var entries = _entries;
        return (uint)id.Index < (uint)entries.Length ? entries[id.Index] : entries[0];
    }
}
