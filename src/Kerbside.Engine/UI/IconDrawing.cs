namespace Kerbside.Engine;

/// <summary>
/// An icon as data: shapes in a square box <see cref="Size"/> units a side, which the backend
/// rasterises at whatever pixel size the icon is shown. Its ink is the union of the shapes that are
/// not cut, less the union of those that are.
/// </summary>
public sealed class IconDrawing
{
    private readonly IconShape[] _shapes;

    public IconDrawing(float size, IEnumerable<IconShape> shapes)
    {
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon's box needs a size");
        Size = size;
        _shapes = shapes.ToArray();
    }

    public float Size { get; }

    public ReadOnlySpan<IconShape> Shapes => _shapes;
}
