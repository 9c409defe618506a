namespace Kerbside.Engine;

/// <summary>The root of a UI tree, drawn over the 3D view in order of <see cref="sortOrder"/>, then scene order.</summary>
public sealed class Canvas : Behaviour
{
    public int sortOrder;
}
