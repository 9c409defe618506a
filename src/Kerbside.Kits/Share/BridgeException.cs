namespace Kerbside.Kits.Share;

/// <summary>A bridge call that cannot be done: an unknown class member, or a bad argument.</summary>
public sealed class BridgeException(string message) : Exception(message);
