namespace Kerbside.Game.Level;

/// <summary>The background loops of one map, by the map's name.</summary>
public sealed class AmbienceBeds
{
    public string map = "";

    /// <summary>Long clips that loop for the whole level.</summary>
    public List<string> clips = new();

    /// <summary>Volume of each, parallel to <see cref="clips"/>.</summary>
    public List<float> volumes = new();
}
