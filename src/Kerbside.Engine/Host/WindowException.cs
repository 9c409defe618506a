namespace Kerbside.Engine;

/// <summary>A window could not be opened (no display, no OpenGL 3.3): the player is told, no crash is reported.</summary>
public sealed class WindowException(string message) : Exception(message);
