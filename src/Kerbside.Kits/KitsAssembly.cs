namespace Kerbside.Kits;

/// <summary>Marks the kits' assembly, for a host that registers its component types.</summary>
public static class KitsAssembly
{
}
