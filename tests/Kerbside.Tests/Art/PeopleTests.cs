/*
 * Checks how a seed becomes a person and where a figure's parts end up when it stands, walks or
 * sits. Look turns the appearance fields into one string, so that people can be compared and
 * counted. The pose tests have Pose fill and trim a part buffer, then read joints with At and the
 * extremes of the meshes with Lowest and Highest. They pick parts by index, three to a leg and the
 * torso at 7, so they depend on the order in which the renderer emits them.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Hair = Kerbside.Game.Art.SkinnedMeshRenderer.HairStyle;

namespace Kerbside.Tests.Art;

/// <summary>People: looks picked from a seed, and the figure's pose standing, walking and seated.</summary>
public sealed class PeopleTests
{
    private static SkinnedMeshRenderer Figure(GameObject? parent = null, string name = "Figure")
    {
        // Created switched off and activated last, so the renderer is already attached when the
        // object goes live.
        var go = GameObject.Create(name, parent, active: false);
        var f = go.AddComponent<SkinnedMeshRenderer>();
        go.SetActive(true);
        return f;
    }

    /// <summary>
    /// Sizes are rounded to three decimals, so heights of 1.7501 and 1.7502 count as the same look.
    /// </summary>
    private static string Look(SkinnedMeshRenderer f) =>
        $"{f.height:0.000} {f.girth:0.000} {f.skin} {f.hair} {f.hairStyle} {f.shirt} {f.trousers} {f.shoes} {f.bag} {f.bagColor}";

    [Fact]
    public void A_seed_always_gives_the_same_person_and_a_crowd_of_seeds_gives_varied_people()
    {
        GameRun.Empty();
        var a = Figure();
        var b = Figure();
        var looks = new List<SkinnedMeshRenderer>();
        for (int seed = 1; seed <= 60; seed++)
        {
            PassengerLook.Apply(a, seed);
            PassengerLook.Apply(b, seed);
            // Both figures are reused for every seed, so they compare only the new look. The fresh
            // figure below is needed because the list keeps references: one shared figure would
            // end up as sixty copies of the last person.
            Assert.Equal(Look(a), Look(b));
            var c = Figure();
            PassengerLook.Apply(c, seed);
            looks.Add(c);
        }
        Assert.Equal(60, looks.Select(Look).Distinct().Count());
        // Children and tall adults, slight and broad builds.
        Assert.Contains(looks, f => f.height < 1.45f);
        Assert.Contains(looks, f => f.height > 1.85f);
        Assert.True(looks.Max(f => f.girth) - looks.Min(f => f.girth) > 0.3f, "builds vary too little");
        Assert.True(looks.Select(f => f.skin).Distinct().Count() >= 5, "too few skin tones");
        Assert.True(looks.Select(f => f.shirt).Distinct().Count() >= 8, "too few shirt colours");
        // Sixty seeds must show every style, and the next line asks the same of bags. A value
        // added to either enum fails here until some seed from 1 to 60 picks it.
        Assert.Equal(Enum.GetValues<Hair>().Length, looks.Select(f => f.hairStyle).Distinct().Count());
        Assert.Equal(Enum.GetValues<SkinnedMeshRenderer.BagKind>().Length, looks.Select(f => f.bag).Distinct().Count());
        Assert.All(looks, f => Assert.NotEqual(f.shirt, f.trousers));
        Assert.DoesNotContain(looks, f => f.height < 1.45f && f.hairStyle == Hair.Bald);
    }

    [Fact]
    public void A_look_on_its_own_brings_a_figure_leaves_the_seated_pose_alone_and_sets_a_childs_pace()
    {
        // The first object has no renderer, so the look has to add one itself. The same seed
        // throughout makes the three people comparable.
        ArtScene.Start("""
            { "id": "Alone", "components": [ { "type": "PassengerLook", "seed": 7 } ] },
            { "id": "Sitter", "components": [ { "type": "SkinnedMeshRenderer", "seated": true }, { "type": "PassengerLook", "seed": 7 } ] },
            { "id": "Walker", "components": [ { "type": "SkinnedMeshRenderer" }, { "type": "PassengerLook", "seed": 7 }, { "type": "Animator" } ] }
            """);
        var alone = GameRun.Obj("Alone").GetComponent<SkinnedMeshRenderer>()!;
        var sitter = GameRun.Obj("Sitter").GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(Look(alone), Look(sitter));
        Assert.True(sitter.seated);
        Assert.False(alone.seated);
        var walk = GameRun.Obj("Walker").GetComponent<Animator>()!;
        // The pace grows with the square root of 1.75 over the height: at 1.75 m it is 1.8, at
        // 1.12 m it is 1.8 * 1.25 = 2.25. The height comes from the lone figure, whose seed is the
        // same.
        Assert.Equal(1.8f * MathF.Sqrt(1.75f / alone.height), walk.speed, 3);
    }

    /// <summary>A posed figure's parts: thighs, shins and shoes of each leg come first, then hips, torso, neck, arms and head.</summary>
    private static FigureRenderer.Part[] Pose(SkinnedMeshRenderer f)
    {
        // Pose returns how many slots it filled. The rest must be cut off, as they hold no mesh
        // for Lowest and Highest to walk through.
        var parts = new FigureRenderer.Part[FigureRenderer.MaxParts];
        return parts.Take(f.Pose(parts)).ToArray();
    }

    /// <summary>A point of a part's unit box (each coordinate from -0.5 to 0.5) in the world.</summary>
    private static Vector3 At(FigureRenderer.Part p, float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), p.World);

    /// <summary>
    /// Goes through the mesh's own vertices rather than the corners of the unit box, which a
    /// rounded mesh need not reach.
    /// </summary>
    private static float Lowest(IEnumerable<FigureRenderer.Part> parts) =>
        parts.SelectMany(p => p.Mesh.Positions.Select(v => Vector3.Transform(v, p.World).Y)).Min();

    private static float Highest(IEnumerable<FigureRenderer.Part> parts) =>
        parts.SelectMany(p => p.Mesh.Positions.Select(v => Vector3.Transform(v, p.World).Y)).Max();

    [Theory]
    [InlineData(1.1f)]
    [InlineData(1.75f)]
    [InlineData(1.95f)]
    public void A_standing_figure_is_as_tall_as_its_height_with_its_feet_on_the_ground(float height)
    {
        GameRun.Empty();
        var f = Figure();
        f.height = height;
        // Hair could add to the top of the head and spoil the height measured below.
        f.hairStyle = Hair.Bald;
        var parts = Pose(f);
        Assert.Equal(0, Lowest(parts), 2);
        // For 1.75 m this allows 1.6975 to 1.82 m.
        Assert.InRange(Highest(parts), height * 0.97f, height * 1.04f);
    }

    [Fact]
    public void Walking_swings_the_legs_from_fixed_hips_and_bends_the_knee_so_the_feet_lift_not_slide()
    {
        var run = GameRun.Empty();
        var f = Figure();
        f.GameObject.AddComponent<Animator>();
        // The hip extremes start at opposite ends so the first frame sets both. The foot's start
        // at 0, directly under the figure, so they only record reach to either side.
        float hipLow = float.MaxValue, hipHigh = float.MinValue, footBack = 0, footFront = 0, lift = 0;
        float? hipX = null;
        for (int i = 0; i < 60; i++)
        {
            run.Frames(1);
            var parts = Pose(f);
            var thigh = parts[0];
            var shoe = parts[2];
            // The top of the thigh is the hip joint: it stays at hip height while the leg swings about it.
            var hip = At(thigh, 0, 0.5f, 0);
            hipLow = MathF.Min(hipLow, hip.Y);
            hipHigh = MathF.Max(hipHigh, hip.Y);
            // The first frame fixes the sideways position of the hip, and each later frame is held
            // to it.
            hipX ??= hip.X;
            Assert.Equal(hipX.Value, hip.X, 4);
            var foot = At(shoe, 0, 0, 0);
            footBack = MathF.Min(footBack, foot.Z);
            footFront = MathF.Max(footFront, foot.Z);
            // Takes the lowest point of thigh, shin and shoe together, so it rises above the
            // ground only when the entire leg is clear of it. The largest value over the 60 frames
            // is kept.
            lift = MathF.Max(lift, Lowest(parts.Take(3)));
        }
        Assert.True(hipHigh - hipLow < 0.06f, $"the hips rise and fall {hipHigh - hipLow:0.000} m");
        Assert.True(footFront > 0.25f && footBack < -0.25f, $"the foot only swings from {footBack:0.00} to {footFront:0.00} m");
        Assert.True(lift > 0.05f, $"the foot never leaves the ground (at most {lift:0.000} m)");
    }

    [Fact]
    public void A_seated_figure_has_its_thighs_forward_its_shins_down_and_its_feet_on_the_floor()
    {
        GameRun.Empty();
        var f = Figure();
        f.seated = true;
        // An Animator is attached so that the test also shows the seated pose holding with one
        // present.
        f.GameObject.AddComponent<Animator>();
        var parts = Pose(f);
        for (int leg = 0; leg < 2; leg++)
        {
            var thigh = parts[leg * 3];
            var shin = parts[leg * 3 + 1];
            // Runs from the hip end of the thigh to its knee end, as a unit vector. A Z above 0.98
            // means within about 11 degrees of straight ahead.
            var along = Vector3.Normalize(At(thigh, 0, -0.5f, 0) - At(thigh, 0, 0.5f, 0));
            Assert.True(along.Z > 0.98f, $"thigh points {along}");
            // SeatHeight applies to a figure of ModelHeight, so it is scaled to this figure's
            // height.
            Assert.Equal(SkinnedMeshRenderer.SeatHeight * f.height / SkinnedMeshRenderer.ModelHeight, At(thigh, 0, 0.5f, 0).Y, 3);
            var down = Vector3.Normalize(At(shin, 0, -0.5f, 0) - At(shin, 0, 0.5f, 0));
            Assert.True(down.Y < -0.98f, $"shin points {down}");
        }
        Assert.Equal(0, Lowest(parts), 2);
        Assert.InRange(Highest(parts), 1.25f, 1.45f);
    }

    [Fact]
    public void A_broad_figure_is_wider_than_a_slight_one_of_the_same_height_with_its_joints_at_the_same_heights()
    {
        GameRun.Empty();
        var slight = Figure();
        var broad = Figure();
        slight.girth = 0.8f;
        broad.girth = 1.4f;
        var s = Pose(slight);
        var b = Pose(broad);
        float Width(FigureRenderer.Part torso) => At(torso, 0.5f, 0, 0).X - At(torso, -0.5f, 0, 0).X;
        // Part 7 is the torso, after six leg parts and the hips. The girths differ by 1.4 / 0.8 =
        // 1.75 times, so 1.6 leaves a little slack.
        Assert.True(Width(b[7]) > Width(s[7]) * 1.6f, "torso widths");
        // Girth may widen the torso but not raise its top, and the next line holds the whole
        // figure to the same height.
        Assert.Equal(At(s[7], 0, 0.5f, 0).Y, At(b[7], 0, 0.5f, 0).Y, 3);
        Assert.Equal(Highest(s), Highest(b), 2);
    }
}
