namespace Kerbside.Engine;

/// <summary>A stored value: a 32-bit int or a string.</summary>
public readonly record struct PrefValue(int Int, string? Str)
{
    public bool IsString => Str != null;
}
