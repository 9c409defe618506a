using Kerbside.Game.Level;

namespace Kerbside.Tests.Level;

/// <summary>The packed body of a file of runs: unpacked into the size its header claims and no further.</summary>
public class RunPackingTests
{
    private static readonly byte[] Body = Enumerable.Range(0, 5000).Select(i => (byte)(i * i % 251)).ToArray();

    [Theory]
    [InlineData("whole", 5000, true, 5000, false)]
    [InlineData("claims more than it holds", 5004, true, 5000, false)]
    [InlineData("claims less than it holds", 4999, true, 4999, true)]
    [InlineData("a bomb", 1024, true, 1024, true)]
    [InlineData("not deflate", 5000, false, 0, false)]
    public void A_body_unpacks_into_its_claimed_size_and_says_what_is_left(string what, int claimed, bool unpacks, int got, bool more)
    {
        byte[] packed = what switch
        {
            // 64 MB of nothing packs into some 64 KB; a reader bounded by the claim stops at it.
            "a bomb" => RunPacking.Pack(new byte[64 << 20]),
            "not deflate" => [0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x11, 0x22, 0x33],
            _ => RunPacking.Pack(Body),
        };
        var into = new byte[claimed];

        Assert.Equal(unpacks, RunPacking.Unpack(packed, into, out int n, out bool left, out var error));
        Assert.Equal((got, more), (n, left));
        Assert.Equal(unpacks, error == null);
        if (what != "a bomb") Assert.Equal(Body.AsSpan(0, n).ToArray(), into[..n]);
    }
}
