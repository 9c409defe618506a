namespace Kerbside.Kits;

/// <summary>Marks the kits' assembly, and resets the services the kits keep for the process.</summary>
public static class KitsAssembly
{
    private static readonly List<Action> Resets = new();

    /// <summary>Kits register how to put their process-wide services back to a fresh start.</summary>
    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void ResetServices()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
