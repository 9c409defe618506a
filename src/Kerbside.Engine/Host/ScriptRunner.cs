using System.Globalization;

namespace Kerbside.Engine;

/// <summary>
/// Runs a plain-text script between frames, one step a line, '#' starting a comment:
/// <c>wait S</c>, <c>press NAME</c>, <c>hold KEY S</c> (or <c>hold KEY,KEY S</c> to hold several at
/// once), <c>tap KEY</c>, <c>set KEY N</c>, <c>sets KEY TEXT</c>, <c>shot FILE</c>, <c>dump</c>,
/// <c>quit</c>. Waits count unscaled frame time.
/// </summary>
public sealed class ScriptRunner
{
    private readonly string _name;
    private readonly string[] _lines;
    private readonly Func<string> _dump;
    private readonly TextWriter _out;
    private readonly IEnumerator<bool> _steps;

    public ScriptRunner(string name, string[] lines, Func<string> dump, TextWriter output)
    {
        _name = name;
        _lines = lines;
        _dump = dump;
        _out = output;
        _steps = Run().GetEnumerator();
    }

    public static ScriptRunner FromFile(string path, Func<string> dump, TextWriter output)
    {
        // A named pipe would block the read until something writes to it.
        if (PathKinds.WhyNotReadable(path) is { } why) throw new ScriptException($"script {path}: {why}");
        return new ScriptRunner(path, File.ReadAllLines(path), dump, output);
    }

    private static readonly Dictionary<string, Func<string, string[], IEnumerable<bool>>> Custom = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds a step of the game's own: <paramref name="run"/> gets the line's place (for messages) and the
    /// words after the verb, and yields once per frame it needs; a <see cref="ScriptException"/> fails the script.
    /// </summary>
    public static void RegisterStep(string verb, Func<string, string[], IEnumerable<bool>> run)
    {
        lock (Custom) Custom[verb] = run;
    }

    /// <summary>True once the script has run out or quit.</summary>
    public bool Finished { get; private set; }

    /// <summary>True when the script ended with <c>quit</c>.</summary>
    public bool Quit { get; private set; }

    /// <summary>Runs steps up to the next one that needs a frame to pass. Throws <see cref="ScriptException"/> on a bad step.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        if (!_steps.MoveNext()) Finished = true;
    }

    private IEnumerable<bool> Run()
    {
        for (int n = 0; n < _lines.Length; n++)
        {
            var raw = _lines[n];
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var where = $"{_name} line {n + 1}";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var verb = parts[0];
            switch (verb)
            {
                case "wait":
                    {
                        Args(where, parts, 1, "wait S");
                        var s = Seconds(where, parts[1]);
                        foreach (var f in WaitUnscaled(s)) yield return f;
                        break;
                    }
                case "press":
                    {
                        Args(where, parts, 1, "press NAME");
                        foreach (var f in Press(where, parts[1])) yield return f;
                        break;
                    }
                case "hold":
                    {
                        Args(where, parts, 2, "hold KEY S");
                        var names = parts[1].Split(',');
                        var keys = new Key[names.Length];
                        for (int k = 0; k < names.Length; k++) keys[k] = KeyOf(where, names[k]);
                        var s = Seconds(where, parts[2]);
                        foreach (var key in keys) Input.Override.Keys[(int)key] = true;
                        foreach (var f in WaitUnscaled(s)) yield return f;
                        foreach (var key in keys) Input.Override.Keys[(int)key] = false;
                        break;
                    }
                case "tap":
                    {
                        Args(where, parts, 1, "tap KEY");
                        var key = KeyOf(where, parts[1]);
                        Input.Override.Keys[(int)key] = true;
                        yield return true;
                        Input.Override.Keys[(int)key] = false;
                        yield return true;
                        break;
                    }
                case "set":
                    {
                        Args(where, parts, 2, "set KEY N");
                        if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                            throw new ScriptException($"{where}: set {UI.Clip(parts[1])}: \"{UI.Clip(parts[2])}\" is not a 32-bit whole number");
                        PlayerPrefs.SetInt(parts[1], v);
                        break;
                    }
                case "sets":
                    {
                        if (parts.Length < 2) throw new ScriptException($"{where}: expected sets KEY TEXT");
                        // The text is the rest of the line after the key, as written.
                        var afterVerb = line[4..].TrimStart();
                        var text = afterVerb.Length > parts[1].Length ? afterVerb[parts[1].Length..].TrimStart() : "";
                        PlayerPrefs.SetString(parts[1], text);
                        break;
                    }
                case "shot":
                    {
                        Args(where, parts, 1, "shot FILE");
                        var renderer = EngineHost.Current?.Backend.Renderer;
                        if (renderer == null || !renderer.RequestScreenshot(parts[1]))
                            throw new ScriptException($"{where}: shot {UI.Clip(parts[1])}: there is no window to take a picture of (headless)");
                        yield return true;
                        break;
                    }
                case "dump":
                    Args(where, parts, 0, "dump");
                    _out.WriteLine(_dump());
                    _out.Flush();
                    break;
                case "quit":
                    Args(where, parts, 0, "quit");
                    Quit = true;
                    Finished = true;
                    yield break;
                default:
                    {
                        Func<string, string[], IEnumerable<bool>>? custom;
                        lock (Custom) Custom.TryGetValue(verb, out custom);
                        if (custom == null)
                        {
                            string extra;
                            lock (Custom) extra = string.Concat(Custom.Keys.Order(StringComparer.Ordinal).Select(k => ", " + k));
                            throw new ScriptException($"{where}: unknown step \"{UI.Clip(verb)}\" (steps: wait, press, hold, tap, set, sets, shot, dump, quit{extra})");
                        }
                        foreach (var f in custom(where, parts[1..])) yield return f;
                        break;
                    }
            }
        }
    }

    private static void Args(string where, string[] parts, int n, string usage)
    {
        if (parts.Length - 1 != n) throw new ScriptException($"{where}: expected {usage}");
    }

    private static float Seconds(string where, string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0)
            throw new ScriptException($"{where}: \"{UI.Clip(s)}\" is not a number of seconds");
        return v;
    }

    private static Key KeyOf(string where, string name)
    {
        // Enum parsing would also take numbers and "W,A" as one key made of both: only a plain name will do.
        bool plain = name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !char.IsAsciiDigit(name[0]);
        if (plain && Enum.TryParse<Key>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != Key.NULL)
            return k;
        throw new ScriptException($"{where}: unknown key \"{UI.Clip(name)}\" (keys are named as raylib names them: W, UP, SPACE, ESCAPE, ...)");
    }

    /// <summary>A word of the script as echoed in a message: a pasted paragraph does not fill the screen.</summary>

    /// <summary>Yields frames until <paramref name="seconds"/> of unscaled frame time have passed.</summary>
    private static IEnumerable<bool> WaitUnscaled(float seconds)
    {
        double passed = 0;
        while (passed < seconds - 1e-6)
        {
            yield return true;
            passed += Time.UnscaledDeltaTime;
        }
    }

    /// <summary>Clicks a button's centre the way a pointer would: down one frame, up the next.</summary>
    public static IEnumerable<bool> Press(string where, string name)
    {
        var error = UI.PressProblem(name, out var at);
        if (error != null) throw new ScriptException($"{where}: press {UI.Clip(name)}: {error}");
        Input.OverridePointer = true;
        Input.Override.Pointer = at;
        Input.Override.PointerHeld = true;
        yield return true;
        Input.Override.PointerHeld = false;
        yield return true;
        Input.OverridePointer = false;
    }
}
