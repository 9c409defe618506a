namespace Kerbside.Engine;

/// <summary>The preference file cannot be used at all: the message says what stands at the path and why.</summary>
public sealed class PrefsFileException(string message) : Exception(message);
