using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

/// <summary>Meshes made of parts: each part a run of indices with its own box, for the renderer to leave out of view.</summary>
public sealed class MeshPartTests
{
    /// <summary>A row of <paramref name="quads"/> unit quads starting at x.</summary>
    private static MeshBuilder Row(float x, int quads)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < quads; i++)
            b.Quad(new Vector3(x + i, 0, 0), new Vector3(x + i + 1, 0, 0), new Vector3(x + i + 1, 1, 0), new Vector3(x + i, 1, 0), Color.White);
        return b;
    }

    [Fact]
    public void Builders_joined_as_parts_keep_each_ones_triangles_in_its_own_run_and_box()
    {
        var meshes = MeshBuilder.BuildParts("chunk", [Row(0, 2), new MeshBuilder(), Row(100, 3)]);
        var mesh = Assert.Single(meshes);
        Assert.Equal("chunk", mesh.Name);
        Assert.Equal(10, mesh.TriangleCount);
        // The empty builder is no part; the two others cover every index, in order.
        Assert.Equal(2, mesh.Parts.Length);
        Assert.Equal((0, 12), (mesh.Parts[0].FirstIndex, mesh.Parts[0].IndexCount));
        Assert.Equal((12, 18), (mesh.Parts[1].FirstIndex, mesh.Parts[1].IndexCount));
        Assert.Equal((new Vector3(0, 0, 0), new Vector3(2, 1, 0)), (mesh.Parts[0].BoundsMin, mesh.Parts[0].BoundsMax));
        Assert.Equal((new Vector3(100, 0, 0), new Vector3(103, 1, 0)), (mesh.Parts[1].BoundsMin, mesh.Parts[1].BoundsMax));
        // Every index of a part names a vertex inside that part's box.
        foreach (var part in mesh.Parts)
            for (int i = part.FirstIndex; i < part.FirstIndex + part.IndexCount; i++)
            {
                var p = mesh.Positions[mesh.Indices[i]];
                Assert.True(p == Vector3.Clamp(p, part.BoundsMin, part.BoundsMax), $"index {i} at {p} outside its part");
            }
    }

    [Fact]
    public void One_builder_makes_a_mesh_of_one_piece()
    {
        var mesh = Assert.Single(MeshBuilder.BuildParts("one", [Row(0, 4)]));
        Assert.Empty(mesh.Parts);
        Assert.Empty(MeshBuilder.BuildParts("none", [new MeshBuilder()]));
    }

    [Fact]
    public void Parts_past_the_index_limit_start_another_mesh_and_a_part_too_big_is_split_whole_triangles()
    {
        // 6000 quads are 24000 vertices: two fit a mesh, the third starts another; 20000 quads need two meshes alone.
        var meshes = MeshBuilder.BuildParts("big", [Row(0, 6000), Row(0, 6000), Row(0, 6000), Row(0, 20000)]);
        Assert.Equal(["big#0", "big#1", "big#2#0", "big#2#1"], meshes.Select(m => m.Name));
        Assert.All(meshes, m => Assert.True(m.Positions.Length <= Mesh.MaxVertices));
        Assert.Equal(2, meshes[0].Parts.Length);
        Assert.Empty(meshes[1].Parts);
        Assert.Equal((6000 * 3 + 20000) * 2, meshes.Sum(m => m.TriangleCount));
    }

    [Theory]
    [InlineData(new[] { 3, 6 }, "starts at index 3")]
    [InlineData(new[] { 0, 6, 6 }, "part 1 runs from index 6 to 6")]
    [InlineData(new[] { 0, 4 }, "part 0 runs from index 0 to 4")]
    [InlineData(new[] { 0, 30 }, "part 0 runs from index 0 to 30 of 12")]
    public void Part_starts_that_do_not_cut_the_indices_into_runs_of_whole_triangles_are_refused(int[] starts, string message)
    {
        var v = new Vector3[8];
        var n = Enumerable.Repeat(Vector3.UnitY, 8).ToArray();
        var indices = new ushort[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 };
        var e = Assert.Throws<ArgumentException>(() => new Mesh("m", v, n, new Vector2[8], null, indices, starts));
        Assert.Contains(message, e.Message);
    }
}
