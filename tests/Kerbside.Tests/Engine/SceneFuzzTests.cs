/*
 * Changes one thing at a time in a copy of the game's content and checks how the load and a few
 * seconds of play take it. For each mutant the main test picks a file, has Mutate alter it, runs
 * LoadAndPlay under a time limit and then writes the original bytes back, so changes never add up.
 * Choices come from a Random seeded per mutant, which makes a failure repeatable from the number
 * in its label. A second test plants very long values in a level file and checks that the error
 * message stays short.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.Frontend;

namespace Kerbside.Tests.Engine;

/// <summary>
/// Mutants of the shipped scene files, one changed value (or a few bytes) each: every one either stops
/// the load with a message naming a file, or loads and plays for a few seconds. Never another exception,
/// never a hang. KERBSIDE_FUZZ_COUNT and KERBSIDE_FUZZ_SEED run more, or other, mutants.
/// </summary>
[Trait("Category", "Slow")]
public class SceneFuzzTests
{
    /// <summary>
    /// With 200 mutants, more than 20 must stop at load and more than 20 must play for the run to
    /// count.
    /// </summary>
    private const int DefaultCount = 200;
    /// <summary>
    /// The first mutant's seed; each later one adds one to it.
    /// </summary>
    private const int DefaultSeed = 20240611;
    /// <summary>
    /// Real time allowed for a single mutant to load and play, not for the whole run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void Every_mutant_of_the_shipped_scenes_stops_with_a_named_file_or_plays()
    {
        // An unset variable or one that is not a whole number falls back to the default.
        int count = int.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_FUZZ_COUNT"), out var c) ? c : DefaultCount;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_FUZZ_SEED"), out var s) ? s : DefaultSeed;
        _ = GameRun.Catalog; // registers the game's components, and proves the unmutated content loads
        using var content = new ContentCopy(GameRun.ContentDir);
        var failures = new List<string>();
        int stopped = 0, played = 0;
        // Ends early once eight failures are listed, which keeps the report readable when one
        // fault breaks many mutants.
        for (int i = 0; i < count && failures.Count < 8; i++)
        {
            // A new Random for each mutant makes it independent of those before it: setting
            // KERBSIDE_FUZZ_SEED to the number in a failure's label makes that mutant the first of
            // the run.
            var rng = new Random(seed + i);
            var file = content.Files[rng.Next(content.Files.Count)];
            var original = content.Read(file);
            var (bytes, what) = Mutate(original, rng);
            var label = $"mutant {seed + i}: {file}: {what}";
            content.Write(file, bytes);
            try
            {
                // Null means it played; text is the message of a load that stopped, which is a
                // good outcome as long as it names a file.
                var outcome = RunWithin(() => LoadAndPlay(content, file, rng), label);
                if (outcome == null) played++;
                else stopped++;
                if (outcome != null && !NamesAFile(outcome, content.Dir))
                    failures.Add($"{label}\n  the message names no file: {outcome}");
                // The load's last resort for a component check that threw: it should have said what was wrong.
                if (outcome != null && outcome.Contains("could not be checked", StringComparison.Ordinal))
                    failures.Add($"{label}\n  a check threw: {outcome}");
            }
            catch (Exception e)
            {
                // Whatever else was thrown, a timeout included, is noted instead of ending the
                // test, so the remaining mutants still run. A SceneLoadException that comes only
                // after validation has passed lands here too.
                failures.Add($"{label}\n  {e.GetType().Name}: {e.Message}\n{Top(e)}");
            }
            finally
            {
                // Restored even after a failure, so the next mutant differs from the shipped
                // content in one file only.
                content.Write(file, original);
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} mutants failed ({stopped} stopped, {played} played so far):\n" + string.Join("\n", failures));
        // A fuzz whose mutants all stop at once, or all play, tests little.
        Assert.True(stopped > count / 10 && played > count / 10, $"{stopped} mutants stopped at load, {played} played");
    }

    /// <summary>A change to level 1's file that puts a long value (the Qs) where the message echoes it.</summary>
    public static TheoryData<string, string, string> LongValues => new()
    {
        { "a road a check looks up", "\"road\": \"v2_0\"", "\"road\": \"Q\"" },
        { "a component type", "\"type\": \"RoutePlace\"", "\"type\": \"Q\"" },
        { "a field name", "\"at\": 0 }", "\"Q\": 0 }" },
        { "a number of many digits", "\"at\": 0 }", "\"at\": 1Z }" },
        { "an object's name", "\"name\": \"Start\", \"components\": [ { \"type\": \"RoutePlace\"", "\"name\": \"Q\", \"components\": [ { \"type\": \"Nope\"" },
        { "a prefab name", "\"prefab\": \"rider\"", "\"prefab\": \"Q\"" },
        { "a reference", "\"route\": \"level1\", \"at\": 0", "\"route\": \"Q\", \"at\": 0" },
        { "a parent", "\"parent\": \"riders\"", "\"parent\": \"Q\"" },
        { "a prefab's parameter", "\"Seat0\"", "\"Q\"" },
        { "words with blanks", "\"type\": \"RoutePlace\"", "\"type\": \"W\"" },
    };

    [Theory]
    [MemberData(nameof(LongValues))]
    public void A_long_value_is_cut_short_in_the_message_that_echoes_it(string what, string find, string replace)
    {
        // Only there to name the case in the test runner's list.
        _ = what;
        // Getting the catalog registers the game's components, without which the level's types
        // would be unknown.
        _ = GameRun.Catalog;
        using var content = new ContentCopy(GameRun.ContentDir);
        const string file = "levels/level01.json";
        var text = Encoding.UTF8.GetString(content.Read(file));
        // If the level file is edited and this text goes, the replacement below would change
        // nothing; this says so directly.
        Assert.Contains(find, text);
        // Expands the placeholders: Q becomes 200,000 Qs, Z as many zeros (so 1Z is a number of
        // 200,001 digits) and W 50,000 times "QQQ ", again 200,000 characters. W must come last,
        // or the Qs it brings would each be expanded in turn.
        var value = replace.Replace("Q", new string('Q', 200_000), StringComparison.Ordinal).Replace("Z", new string('0', 200_000), StringComparison.Ordinal)
            .Replace("W", string.Concat(Enumerable.Repeat("QQQ ", 50_000)), StringComparison.Ordinal);
        content.Write(file, Encoding.UTF8.GetBytes(text.Replace(find, value, StringComparison.Ordinal)));

        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.Contains("level01.json", e.Message);
        Assert.True(e.Message.Length < 400, $"{e.Message.Length} characters: {e.Message[..Math.Min(300, e.Message.Length)]}");
        // Turning zeros into Qs and dropping blanks lets one check cover all three kinds of
        // filler: some of the long value must still be shown.
        Assert.Contains("QQQQQQQQQQ", e.Message.Replace("0", "Q", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal));
        Assert.Contains("...", e.Message);
    }

    private static bool NamesAFile(string message, string dir) =>
        message.Contains(".json", StringComparison.Ordinal) || message.Contains(dir, StringComparison.Ordinal);

    /// <summary>Null when the mutant loaded and played; the load error's message when it stopped.</summary>
    private static string? LoadAndPlay(ContentCopy content, string file, Random rng)
    {
        SceneCatalog catalog;
        try
        {
            // Opening and validating share the try, since a mutant may be refused by either.
            catalog = SceneCatalog.Open(content.Dir);
            catalog.ValidateAll();
        }
        catch (SceneLoadException e)
        {
            return e.Message;
        }
        // A file that shows in a level is played there, otherwise its change might never be
        // reached; 0 starts the game outside the levels. The level number is set in beforeLoad
        // because a new host puts that static back to 0.
        var level = content.LevelFor(file, rng);
        var run = level > 0
            ? GameRun.Start("Level", beforeLoad: () => Main_Menu.levlnum = level, catalog: catalog)
            : GameRun.Start(rng.Next(2) == 0 ? null : catalog.Build[0].Name, catalog: catalog);
        try
        {
            // Half a second untouched, then 2.5 seconds with W and either A or D held, so the
            // mutant is also played with input.
            run.Wait(0.5f);
            Input.Override.Keys[(int)Key.W] = true;
            Input.Override.Keys[(int)(rng.Next(2) == 0 ? Key.A : Key.D)] = true;
            run.Wait(2.5f);
        }
        finally
        {
            // The key overrides are static, so they are cleared even when play throws; otherwise
            // the next mutant would start with keys held down.
            Array.Clear(Input.Override.Keys);
        }
        return null;
    }

    private static string? RunWithin(Func<string?> work, string label)
    {
        // LongRunning asks for a thread outside the pool, so a mutant that hangs does not use up a
        // pool thread.
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Waiting on the handle reports only whether the work ended and does not throw the work's
        // own exception, as Task.Wait would, wrapped in an AggregateException.
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(Patience)) throw new TimeoutException($"{label}: still running after {Patience.TotalSeconds} s");
        // Rethrows the work's exception unwrapped, so the failure list shows its real type and
        // stack.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The first six lines are enough to find the place; an exception without a stack trace gives
    /// an empty string.
    /// </summary>
    private static string Top(Exception e)
    {
        var lines = (e.StackTrace ?? "").Split('\n');
        return string.Join("\n", lines.Take(6));
    }

    // ---------- mutations ----------

    private static readonly double[] Numbers = [0, -1, 1, 0.5, -0.001, 3, 100, 1e9, -1e9, 1e30, 1e39, -1e39, 2147483648, 4294967296, 1e-30];
    /// <summary>
    /// Values that are valid JSON strings but awkward as names, paths or parameters: "$id", for
    /// one, has the form of a prefab parameter.
    /// </summary>
    private static readonly string[] Strings = ["", "nosuch", "\u00e9t\u00e9", "../x", "/tmp", "a/b", "$id"];

    /// <summary>One change to a file: mostly to a value of its JSON, sometimes to its bytes.</summary>
    private static (byte[] bytes, string what) Mutate(byte[] original, Random rng)
    {
        // About one mutant in ten is damaged as raw text, which can break the JSON itself; the
        // others stay well formed.
        if (rng.Next(10) == 0) return MutateBytes(original, rng);
        // Comments and trailing commas are accepted here so that a file using them can still be
        // mutated.
        var root = JsonNode.Parse(original, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // The file's own strings make better replacements than random ones: a real id or type name
        // in the wrong place gets further into the load.
        var strings = nodes.OfType<JsonValue>().Where(v => v.GetValueKind() == JsonValueKind.String).Select(v => v.GetValue<string>()).ToList();
        // Draws again when the root itself comes up for replacement, since it has no parent to be
        // replaced in.
        for (int attempt = 0; ; attempt++)
        {
            var target = nodes[rng.Next(nodes.Count)];
            // Taken before the change, because a node that has been replaced no longer knows its
            // place in the file.
            var what = target.GetPath() + ": ";
            JsonNode? replacement;
            switch (target)
            {
                case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                    {
                        // One time in four the number is scaled, so 40 becomes -400 or 40000;
                        // otherwise it is swapped for one of the fixed extremes.
                        var x = rng.Next(4) == 0 ? v.GetValue<double>() * (rng.Next(2) == 0 ? -10 : 1000) : Numbers[rng.Next(Numbers.Length)];
                        replacement = JsonValue.Create(x);
                        what += $"{v.ToJsonString()} -> {x:R}";
                        break;
                    }
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    {
                        var x = rng.Next(2) == 0 && strings.Count > 0 ? strings[rng.Next(strings.Count)] : Strings[rng.Next(Strings.Length)];
                        replacement = JsonValue.Create(x);
                        what += $"{v.ToJsonString()} -> \"{x}\"";
                        break;
                    }
                // Two times in three a filled array loses or repeats an element. The remaining
                // third falls through to the default case, where the whole array is replaced.
                case JsonArray a when a.Count > 0 && rng.Next(3) > 0:
                    {
                        int k = rng.Next(a.Count);
                        if (rng.Next(2) == 0)
                        {
                            a.RemoveAt(k);
                            what += $"element {k} removed";
                        }
                        else
                        {
                            // Cloned because a JsonNode can have only one parent; inserting the
                            // same node again would throw. A null element stays null.
                            a.Insert(k, a[k]?.DeepClone());
                            what += $"element {k} doubled";
                        }
                        return (Bytes(root), what);
                    }
                case JsonObject o when o.Count > 0 && rng.Next(3) > 0:
                    {
                        var key = o.ElementAt(rng.Next(o.Count)).Key;
                        if (rng.Next(2) == 0)
                        {
                            o.Remove(key);
                            what += $"\"{key}\" removed";
                        }
                        else
                        {
                            // Unlike removal, this leaves the key in the file with a null value,
                            // which a loader may treat differently from a missing key.
                            o[key] = null;
                            what += $"\"{key}\" set to null";
                        }
                        return (Bytes(root), what);
                    }
                // Reached by true and false, by empty arrays and objects, and by filled ones the
                // cases above passed over. The new value is often of another kind, to try the type
                // checks.
                default:
                    {
                        if (target.Parent == null) continue;
                        JsonNode?[] others = [null, JsonValue.Create(7), JsonValue.Create("x"), new JsonObject(), new JsonArray(), JsonValue.Create(true)];
                        replacement = others[rng.Next(others.Length)];
                        what += $"replaced by {replacement?.ToJsonString() ?? "null"}";
                        break;
                    }
            }
            if (target.Parent == null) continue;
            Replace(target, replacement);
            return (Bytes(root), what);
        }
    }

    private static (byte[] bytes, string what) MutateBytes(byte[] original, Random rng)
    {
        var text = Encoding.UTF8.GetString(original);
        var quotes = new List<int>();
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '"') quotes.Add(i);
        // Just past a quote mark, so either inside a string or right after one. The file must hold
        // at least one quote.
        int at = quotes[rng.Next(quotes.Count)] + 1;
        switch (rng.Next(3))
        {
            case 0:
                {
                    // Joined as bytes because no string encodes to them: FF never occurs in UTF-8,
                    // and C3 needs a continuation byte after it.
                    var b = Encoding.UTF8.GetBytes(text[..at]).Concat(new byte[] { 0xFF, 0xC3 }).Concat(Encoding.UTF8.GetBytes(text[at..])).ToArray();
                    return (b, $"bytes FF C3 at character {at}");
                }
            // Writes the six characters of the escape, not the surrogate itself, which the encoder
            // would replace. The file stays valid UTF-8 and only the decoded string is bad.
            case 1: return (Encoding.UTF8.GetBytes(text[..at] + "\\ud800" + text[at..]), $"a lone surrogate at character {at}");
            default:
                {
                    // May be 0, which leaves an empty file.
                    int cut = rng.Next(text.Length);
                    return (Encoding.UTF8.GetBytes(text[..cut]), $"cut at character {cut}");
                }
        }
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        // Parents are added before their children, and the root is always first. Nulls are left
        // out, as they have no node that could be picked.
        into.Add(node);
        if (node is JsonObject o)
            foreach (var (_, v) in o)
            {
                // The braces around this line matter: without them the else below would belong to
                // this if, and arrays would not be searched.
                if (v != null) Collect(v, into);
            }
        else if (node is JsonArray a)
            foreach (var v in a)
                if (v != null) Collect(v, into);
    }

    /// <summary>
    /// Puts the new value in the slot its parent holds the target in; a null becomes a JSON null.
    /// Callers make sure the target has a parent.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                // Finds the key by identity, since two properties of one object may hold equal
                // values.
                o[o.First(kv => ReferenceEquals(kv.Value, target)).Key] = with;
                break;
            case JsonArray a:
                a[a.IndexOf(target)] = with;
                break;
        }
    }

    /// <summary>
    /// Writes the whole tree anew on one line, so comments and layout of the original are gone from
    /// the mutant.
    /// </summary>
    private static byte[] Bytes(JsonNode root) => Encoding.UTF8.GetBytes(root.ToJsonString());

    /// <summary>A copy of the content folder to mutate one file at a time, and which level shows each file.</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// The random part gives each run a folder of its own, so runs at the same time do not
        /// overwrite each other.
        /// </summary>
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "kerbside-fuzz-" + Guid.NewGuid().ToString("N")[..10]);
        public List<string> Files { get; } = new();
        /// <summary>
        /// Level numbers counted from 1 for each file; an empty list marks a file that no level
        /// shows.
        /// </summary>
        private readonly Dictionary<string, List<int>> _levels = new();

        public ContentCopy(string from)
        {
            // Sorted because the system promises no order, and a seed picks files by index: it
            // must find the same file on each machine.
            foreach (var f in Directory.EnumerateFiles(from, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(from, f).Replace('\\', '/');
                var to = Path.Combine(Dir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
                Files.Add(rel);
            }
            // The levels each file shows in: a level file its own, a prefab the levels placing it (directly or through others).
            var texts = Files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(Dir, f)));
            // Keeps the sorted order, so the position gives the number: levels/level01.json at
            // index 0 is level 1.
            var levelFiles = Files.Where(f => f.StartsWith("levels/level", StringComparison.Ordinal)).ToList();
            foreach (var f in Files)
            {
                var users = new List<int>();
                for (int n = 0; n < levelFiles.Count; n++)
                    if (levelFiles[n] == f || Uses(texts, levelFiles[n], f, 0)) users.Add(n + 1);
                // The level scene, and prefabs placed only through it, show whichever level is
                // played, so they get all the numbers.
                if (users.Count == 0 && (f == "scenes/level.json" || Uses(texts, "scenes/level.json", f, 0)))
                    users.AddRange(Enumerable.Range(1, levelFiles.Count));
                _levels[f] = users;
            }
        }

        /// <summary>
        /// Searches the raw text for the prefab's name and works back from the used prefab to those
        /// placing it. If a level places A and A places B, B is not found in the level, but A's
        /// text names B, and A is then found in the level one step deeper.
        /// </summary>
        private static bool Uses(Dictionary<string, string> texts, string user, string used, int depth)
        {
            // The depth limit ends the search if prefabs place each other in a circle. Files other
            // than prefabs are not looked for, as only prefabs are placed by name.
            if (depth > 8 || !used.StartsWith("prefabs/", StringComparison.Ordinal)) return false;
            var name = $"\"prefab\": \"{Path.GetFileNameWithoutExtension(used)}\"";
            if (texts[user].Contains(name, StringComparison.Ordinal)) return true;
            foreach (var (f, t) in texts)
                if (f.StartsWith("prefabs/", StringComparison.Ordinal) && f != user && t.Contains(name, StringComparison.Ordinal) && Uses(texts, user, f, depth + 1))
                    return true;
            return false;
        }

        /// <summary>A level the file shows in, or 0 for the menu and the splash.</summary>
        public int LevelFor(string file, Random rng)
        {
            var users = _levels[file];
            // Drawn from the mutant's own Random, so the level is repeated along with the
            // mutation.
            return users.Count == 0 ? 0 : users[rng.Next(users.Count)];
        }

        public byte[] Read(string file) => File.ReadAllBytes(Path.Combine(Dir, file));

        public void Write(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Dir, file), bytes);

        public void Dispose()
        {
            // A folder that can't be deleted, for instance because a file in it is still open, is
            // left behind and does not fail the test.
            try { Directory.Delete(Dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
