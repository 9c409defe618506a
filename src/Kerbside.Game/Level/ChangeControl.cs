using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The on-screen steering mode. (Being built.)</summary>
public sealed class ChangeControl : Behaviour
{
    /// <summary>1 = left/right buttons, 0 = steering wheel.</summary>
    public static int ChangeControll;
}
