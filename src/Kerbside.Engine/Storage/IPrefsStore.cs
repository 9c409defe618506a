namespace Kerbside.Engine;

/// <summary>Where the preference values live. Every write is durable when the call returns.</summary>
public interface IPrefsStore
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);

    /// <summary>Every key and value, in key order.</summary>
    IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot();
}
