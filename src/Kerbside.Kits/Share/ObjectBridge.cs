using System.Globalization;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Kits.Share;

/// <summary>A bridge call that cannot be done: an unknown class member, or a bad argument.</summary>
public sealed class BridgeException(string message) : Exception(message);

/// <summary>
/// A stand-in for the phone's object bridge: take a class by name to read its static fields, create an
/// object by class name, call a method with arguments. Every operation is recorded in order, so the
/// exact sequence a caller makes can be checked. On the desktop, starting a plain-text send intent
/// copies its subject and text to the clipboard and says so in a short notice.
/// </summary>
public static class ObjectBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";

    /// <summary>The class of the player that hosts the game; its static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "org.kerbside.player.GamePlayer";

    public const string ActivityClass = "android.app.Activity";

    public const string CopiedNotice = "Copied to the clipboard: paste it wherever you want to share it.";

    private static readonly List<string> Recorded = new();
    private static BridgeObject? _activity;

    static ObjectBridge() => ProcessState.Join(Reset);

    /// <summary>Every operation since start, e.g. <c>get android.content.Intent.ACTION_SEND</c>.</summary>
    public static IReadOnlyList<string> Calls => Recorded;

    /// <summary>Takes a class by name, to read its static fields.</summary>
    public static BridgeClass Class(string className)
    {
        Record($"class {className}");
        return new BridgeClass(className);
    }

    /// <summary>Creates an object of a class. Only the intent class is known; it takes no constructor arguments.</summary>
    public static BridgeObject New(string className, params object?[] args)
    {
        Record($"new {className}({Describe(args)})");
        if (className != IntentClass) throw new BridgeException($"bridge: no class named \"{className}\" can be created here");
        if (args.Length != 0) throw new BridgeException($"bridge: {className} is created with no arguments, got {args.Length}");
        return new BridgeObject(className);
    }

    internal static void Record(string call) => Recorded.Add(call);

    internal static BridgeObject Activity => _activity ??= new BridgeObject(ActivityClass);

    private static void Reset()
    {
        Recorded.Clear();
        _activity = null;
    }

    internal static string Describe(object?[] args)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(args[i] switch
            {
                null => "null",
                string s => "\"" + s + "\"",
                BridgeObject o => o.ClassName,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var o => o.ToString(),
            });
        }
        return sb.ToString();
    }
}

/// <summary>A class taken through the bridge: its static fields can be read.</summary>
public sealed class BridgeClass
{
    internal BridgeClass(string name) => Name = name;

    public string Name { get; }

    public object? GetStatic(string field)
    {
        ObjectBridge.Record($"get {Name}.{field}");
        return (Name, field) switch
        {
            (ObjectBridge.IntentClass, "ACTION_SEND") => ObjectBridge.ActionSend,
            (ObjectBridge.IntentClass, "EXTRA_SUBJECT") => ObjectBridge.ExtraSubject,
            (ObjectBridge.IntentClass, "EXTRA_TEXT") => ObjectBridge.ExtraText,
            (ObjectBridge.PlayerClass, "currentActivity") => ObjectBridge.Activity,
            _ => throw new BridgeException($"bridge: class {Name} has no static field \"{field}\""),
        };
    }

    /// <summary>Reads a static field of a known type.</summary>
    public T GetStatic<T>(string field) =>
        GetStatic(field) is T t ? t : throw new BridgeException($"bridge: {Name}.{field} is not a {typeof(T).Name}");
}

/// <summary>An object on the other side of the bridge: an intent, or the running activity.</summary>
public sealed class BridgeObject
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    internal BridgeObject(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>The intent's action, type and extras as set so far.</summary>
    public string? Action { get; private set; }
    public string? Type { get; private set; }

    /// <summary>Calls a method; like the phone's setters, the intent's return the intent itself.</summary>
    public object? Call(string method, params object?[] args)
    {
        ObjectBridge.Record($"call {ClassName}.{method}({ObjectBridge.Describe(args)})");
        switch (ClassName, method)
        {
            case (ObjectBridge.IntentClass, "setAction"):
                Action = Text(method, args, 0, 1);
                return this;
            case (ObjectBridge.IntentClass, "setType"):
                Type = Text(method, args, 0, 1);
                return this;
            case (ObjectBridge.IntentClass, "putExtra"):
                _extras[Text(method, args, 0, 2)] = Text(method, args, 1, 2);
                return this;
            case (ObjectBridge.ActivityClass, "startActivity"):
                if (args.Length != 1 || args[0] is not BridgeObject intent || intent.ClassName != ObjectBridge.IntentClass)
                    throw new BridgeException($"bridge: {ClassName}.startActivity takes one {ObjectBridge.IntentClass}");
                StartActivity(intent);
                return null;
            default:
                throw new BridgeException($"bridge: {ClassName} has no method \"{method}\"");
        }
    }

    private string Text(string method, object?[] args, int index, int count)
    {
        if (args.Length != count) throw new BridgeException($"bridge: {ClassName}.{method} takes {count} argument(s), got {args.Length}");
        // The phone takes a null text as an empty extra; so does the stand-in.
        return args[index] switch
        {
            null => "",
            string s => s,
            _ => throw new BridgeException($"bridge: {ClassName}.{method}: argument {index + 1} must be text"),
        };
    }

    /// <summary>The desktop's stand-in for the system's share sheet.</summary>
    private static void StartActivity(BridgeObject intent)
    {
        if (intent.Action != ObjectBridge.ActionSend || intent.Type != "text/plain")
        {
            Debug.Log($"no app here handles the intent (action \"{intent.Action}\", type \"{intent.Type}\")");
            return;
        }
        intent._extras.TryGetValue(ObjectBridge.ExtraSubject, out var subject);
        intent._extras.TryGetValue(ObjectBridge.ExtraText, out var text);
        subject ??= "";
        text ??= "";
        var clip = subject.Length == 0 ? text : text.Length == 0 ? subject : subject + "\n" + text;
        Application.Platform.SetClipboard(clip);
        Notice.Show(ObjectBridge.CopiedNotice);
    }
}
