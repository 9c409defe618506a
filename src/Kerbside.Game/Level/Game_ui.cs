using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The in-level buttons. (Being built.)</summary>
public sealed class Game_ui : Behaviour
{
    /// <summary>1 when the player left through Next, so the menu reopens the mode panel; 0 otherwise.</summary>
    public static int x;
}
