namespace Kerbside.Engine;

/// <summary>
/// One of the icons the game registered with <see cref="Icons"/>, or none. Scene files name icons by
/// their registered names; the default value is <see cref="None"/>, which draws nothing.
/// </summary>
public readonly struct IconId : IEquatable<IconId>
{
    internal IconId(int index) => Index = index;

    /// <summary>No icon.</summary>
    public static IconId None => default;

    /// <summary>The icon's place in the registry, from 1; 0 is none.</summary>
    public int Index { get; }

    public bool IsNone => Index == 0;

    /// <summary>The name it was registered under ("None" for none).</summary>
    public string Name => Icons.NameOf(this);

    public bool Equals(IconId other) => Index == other.Index;
    public override bool Equals(object? obj) => obj is IconId other && Equals(other);
    public override int GetHashCode() => Index;
    public override string ToString() => Name;
    public static bool operator ==(IconId a, IconId b) => a.Index == b.Index;
    public static bool operator !=(IconId a, IconId b) => a.Index != b.Index;
}
