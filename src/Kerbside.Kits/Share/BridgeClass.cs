namespace Kerbside.Kits.Share;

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
