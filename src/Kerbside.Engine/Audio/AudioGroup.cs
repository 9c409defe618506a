namespace Kerbside.Engine;

/// <summary>Which of the player's volume controls a sound answers to (besides the master volume).</summary>
public enum AudioGroup
{
    Effects,
    Engine,
    Music,
}
