namespace Kerbside.Engine;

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
