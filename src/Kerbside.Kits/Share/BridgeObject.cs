using Kerbside.Engine;

namespace Kerbside.Kits.Share;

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
