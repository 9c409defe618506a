using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// What the level lists say about each level before it is played: its time limit and how many stops
/// it has. Read from the content once when the game starts (the lists never change while it runs); a
/// fact that cannot be read is 0 and the lists leave it out.
/// </summary>
public static class LevelFacts
{
    public const int Count = 20;

    private static readonly Dictionary<string, (float[] Limits, int[] Stops)> ByFolder = new(StringComparer.Ordinal);
    private static float[] _limits = new float[Count];
    private static int[] _stops = new int[Count];

    /// <summary>Seconds the level gives, or 0 when unknown.</summary>
    public static float TimeLimit(int level) => level >= 1 && level <= Count ? _limits[level - 1] : 0;

    /// <summary>Stops on the level's route, the terminus included, or 0 when unknown.</summary>
    public static int Stops(int level) => level >= 1 && level <= Count ? _stops[level - 1] : 0;

    /// <summary>Reads the facts of a content folder (once per folder: later calls reuse them).</summary>
    public static void Read(string contentDir)
    {
        lock (ByFolder)
        {
            if (!ByFolder.TryGetValue(contentDir, out var facts))
            {
                facts = (new float[Count], new int[Count]);
                if (contentDir.Length > 0) ReadInto(contentDir, facts.Limits, facts.Stops);
                ByFolder[contentDir] = facts;
            }
            (_limits, _stops) = facts;
        }
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static void ReadInto(string dir, float[] limits, int[] stops)
    {
        var scene = Path.Combine(dir, "scenes", "level.json");
        var root = Parse(scene);
        if (root == null) return;
        // The level scene's countdown holds a limit for each level, in level order.
        if (FindComponent(root["objects"], "TimerGame")?["LevelTime"] is JsonArray times)
            for (int i = 0; i < times.Count && i < Count; i++)
                if (times[i] is JsonValue v && v.TryGetValue<double>(out var s) && double.IsFinite(s) && s > 0) limits[i] = (float)s;
        // The level files are included in level order; each route lists its stops.
        if (root["include"] is not JsonArray files) return;
        for (int i = 0; i < files.Count && i < Count; i++)
        {
            if (files[i]?["file"] is not JsonValue f || !f.TryGetValue<string>(out var name)) continue;
            var level = Parse(Path.Combine(dir, name));
            if (FindComponent(level?["objects"], "LevelRoute")?["stops"] is JsonArray list) stops[i] = list.Count;
        }
    }

    private static JsonNode? Parse(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllBytes(file), null, Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.Log($"{file}: level facts for the menu not read ({e.Message})");
            return null;
        }
    }

    /// <summary>The first component of this type on an object of the list or below.</summary>
    private static JsonObject? FindComponent(JsonNode? objects, string type)
    {
        if (objects is not JsonArray list) return null;
        foreach (var o in list)
        {
            if (o is not JsonObject obj) continue;
            if (obj["components"] is JsonArray comps)
                foreach (var c in comps)
                    if (c is JsonObject co && co["type"] is JsonValue t && t.TryGetValue<string>(out var s) && s == type) return co;
            if (FindComponent(obj["children"], type) is { } inner) return inner;
        }
        return null;
    }
}
