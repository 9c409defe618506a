namespace Kerbside.Engine;

/// <summary>A stored value: a 32-bit int or a string.</summary>
public readonly record struct PrefValue(int Int, string? Str)
{
    public bool IsString => Str != null;
}

/// <summary>Where the preference values live. Every write is durable when the call returns.</summary>
public interface IPrefsStore
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);

    /// <summary>Every key and value, in key order.</summary>
    IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot();
}

/// <summary>Keeps values in memory only; tests use it.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly SortedDictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => _values[key] = value;
    public IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot() => _values.ToList();
}

/// <summary>
/// Stored keys mapped to ints or strings. Absent keys read as 0 or the empty string, and a key read as
/// the other type reads the same way. Keys are case-sensitive.
/// </summary>
public static class PlayerPrefs
{
    public static IPrefsStore Store { get; internal set; } = new MemoryPrefsStore();

    public static int GetInt(string key) => Store.TryGet(key, out var v) && !v.IsString ? v.Int : 0;

    public static string GetString(string key) => Store.TryGet(key, out var v) && v.IsString ? v.Str! : "";

    public static void SetInt(string key, int value) => Store.Set(key, new PrefValue(value, null));

    public static void SetString(string key, string value) => Store.Set(key, new PrefValue(0, value ?? ""));
}
