namespace Kerbside.Engine;

/// <summary>A script step that cannot be done: the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);
