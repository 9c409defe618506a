/*
 * Backs PlayerPrefs by default with a sorted in-memory map, so values are lost when the process
 * ends.
 */
namespace Kerbside.Engine;

/// <summary>Keeps values in memory only; tests use it.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    /// <summary>
    /// Ordinal comparison keeps keys case-sensitive and Snapshot's order independent of culture.
    /// </summary>
    private readonly SortedDictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => _values[key] = value;
    public IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot() => _values.ToList();
}
