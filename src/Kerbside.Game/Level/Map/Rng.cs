namespace Kerbside.Game.Level.Map;

/// <summary>
/// The game's one random number generator: map layout, generated sounds, the monkey's choices. A seed
/// gives the same numbers on every machine and runtime, which is what a replayed run needs.
/// </summary>
public sealed class Rng(int seed)
{
    // A zero state would stay zero for good.
    private uint _state = Math.Max(1u, (uint)seed * 2654435761u + 1013904223u);

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float a, float b) => a + (b - a) * Next();
    public int Range(int a, int bInclusive) => a + (int)MathF.Min(bInclusive - a, MathF.Floor(Next() * (bInclusive - a + 1)));

    /// <summary>A whole number from 0 to <paramref name="n"/> - 1.</summary>
    public int Below(int n) => Range(0, n - 1);
}
