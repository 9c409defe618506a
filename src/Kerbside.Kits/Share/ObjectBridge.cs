using System.Globalization;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Kits.Share;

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
