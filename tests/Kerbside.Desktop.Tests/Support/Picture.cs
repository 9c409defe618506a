namespace Kerbside.Desktop.Tests;

/// <summary>A screenshot and the simple statistics the tests check it with.</summary>
public sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public Box All => new(0, 0, Width, Height);

    public Rgb this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) is outside the {Width}x{Height} picture");
            int o = (y * Width + x) * 4;
            return new Rgb(rgba[o], rgba[o + 1], rgba[o + 2]);
        }
    }

    /// <summary>A pixel's opacity, 0 to 255 (255 throughout a screenshot).</summary>
    public int Alpha(int x, int y) => rgba[(y * Width + x) * 4 + 3];

    public IEnumerable<(int x, int y, Rgb c)> Pixels(Box b)
    {
        for (int y = Math.Max(0, b.Y); y < Math.Min(Height, b.Bottom); y++)
            for (int x = Math.Max(0, b.X); x < Math.Min(Width, b.Right); x++)
                yield return (x, y, this[x, y]);
    }

    public Rgb Average(Box b)
    {
        long r = 0, g = 0, bl = 0, n = 0;
        foreach (var (_, _, c) in Pixels(b))
        {
            r += c.R;
            g += c.G;
            bl += c.B;
            n++;
        }
        if (n == 0) throw new ArgumentException($"{b} holds no pixels of the {Width}x{Height} picture");
        return new Rgb((int)(r / n), (int)(g / n), (int)(bl / n));
    }

    /// <summary>The share of the region's pixels within <paramref name="tolerance"/> of a colour.</summary>
    public double Share(Box b, Rgb colour, int tolerance = 12) => Share(b, c => c.DistanceTo(colour) <= tolerance);

    public double Share(Box b, Func<Rgb, bool> test)
    {
        int hit = 0, n = 0;
        foreach (var (_, _, c) in Pixels(b))
        {
            n++;
            if (test(c)) hit++;
        }
        return n == 0 ? 0 : hit / (double)n;
    }

    /// <summary>How many different colours the region holds (each channel rounded to 8 levels).</summary>
    public int Colours(Box b)
    {
        var seen = new HashSet<int>();
        foreach (var (_, _, c) in Pixels(b)) seen.Add((c.R >> 5) << 6 | (c.G >> 5) << 3 | (c.B >> 5));
        return seen.Count;
    }

    /// <summary>The smallest box holding every pixel of the region that passes the test, or null.</summary>
    public Box? Bounds(Box b, Func<Rgb, bool> test)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        foreach (var (x, y, c) in Pixels(b))
        {
            if (!test(c)) continue;
            x0 = Math.Min(x0, x);
            y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x);
            y1 = Math.Max(y1, y);
        }
        return x1 < 0 ? null : new Box(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>The rows of the region that hold at least one pixel passing the test, merged into bands.</summary>
    public List<(int top, int bottom)> RowBands(Box b, Func<Rgb, bool> test)
    {
        var bands = new List<(int, int)>();
        int start = -1;
        for (int y = b.Y; y <= b.Bottom; y++)
        {
            bool any = false;
            if (y < b.Bottom)
                for (int x = b.X; x < b.Right && !any; x++) any = test(this[x, y]);
            if (any && start < 0) start = y;
            if (!any && start >= 0)
            {
                bands.Add((start, y - 1));
                start = -1;
            }
        }
        return bands;
    }

    /// <summary>True when nearly every pixel has the same colour: nothing was drawn.</summary>
    public bool IsBlank => Share(All, this[Width / 2, Height / 2], 2) > 0.98;

    /// <summary>A stand-in for an assertion message: where a look at the picture would help.</summary>
    public string Describe(Box b) => $"{b}: average {Average(b)}, {Colours(b)} colours";
}
