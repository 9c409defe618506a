using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

/// <summary>Lamp posts between the camera and the bus fade out, and come back once the view is clear.</summary>
public class LampFadeTests
{
    /// <summary>A straight street along +z with lamps every 20 m on both sides (at z = 10, 30, ... and x = ±6.4).</summary>
    private static (GameRun run, LampFade fade, Transform eye, Transform bus) Street()
    {
        var run = GameRun.Empty();
        var map = new MapBuilder { mapName = "street" };
        map.roads.Add(new RoadPlan { name = "main", width = 8, pavement = 3, points = [new(0, 0, 0), new(0, 0, 100)] });
        map.rows.Add(new RowPlan { road = "main", kind = "lamp", spacing = 20, offset = 0.6f });
        var root = GameObject.Create("Map", null, active: false);
        root.AddComponent(map);
        root.SetActive(true);
        var fade = root.Children.First(c => c.Name == "street_furniture").GetComponent<LampFade>()!;
        var eye = GameObject.Create("Eye", null).Transform;
        var bus = GameObject.Create("Bus", null).Transform;
        fade.viewer = eye;
        fade.target = bus;
        return (run, fade, eye, bus);
    }

    /// <summary>The lamp's post object, counted in the order the lamps were placed.</summary>
    private static GameObject Post(LampFade fade, int lamp) => fade.GameObject.Children.Where(c => c.Name == "Post").ElementAt(lamp);

    private static Material Head(LampFade fade, int lamp) => Post(fade, lamp).FindChild("Head")!.GetComponent<MeshRenderer>()!.material!;

    private static int PostAt(LampFade fade, float x, float z)
    {
        // The lamps in the order they were placed, among the street's other furniture.
        var posts = fade.GameObject.Children.Where(c => c.Name == "Post").ToList();
        for (int i = 0; i < posts.Count; i++)
        {
            var p = posts[i].Transform.Position;
            if (MathF.Abs(p.X - x) < 0.5f && MathF.Abs(p.Z - z) < 0.5f) return i;
        }
        throw new InvalidOperationException($"no post at ({x}, {z})");
    }

    [Fact]
    public void A_post_in_the_way_eases_out_and_back_when_the_view_clears_and_the_others_stay_solid()
    {
        var (run, fade, eye, bus) = Street();
        Assert.Equal(10, fade.Count);
        var solid = Post(fade, 0).GetComponent<MeshRenderer>()!.material;
        int left = PostAt(fade, 6.4f, 30), right = PostAt(fade, -6.4f, 30), other = PostAt(fade, 6.4f, 50);

        // Looking across the street at z = 30: both posts there stand in the line of sight.
        eye.Position = new Vector3(14, 3, 30);
        bus.Position = new Vector3(-14, 0, 30);
        run.Frames(3);
        float early = fade.AlphaOf(left);
        Assert.InRange(early, fade.fadedAlpha + 0.01f, 0.99f);
        run.Wait(0.5f);
        Assert.Equal(fade.fadedAlpha, fade.AlphaOf(left), 2);
        Assert.Equal(fade.fadedAlpha, fade.AlphaOf(right), 2);
        Assert.Equal(1f, fade.AlphaOf(other));
        var faded = Post(fade, left).GetComponent<MeshRenderer>()!.material!;
        Assert.True(faded.Transparent);
        Assert.NotSame(faded, Post(fade, right).GetComponent<MeshRenderer>()!.material);
        Assert.Same(solid, Post(fade, other).GetComponent<MeshRenderer>()!.material);
        Assert.Equal((byte)MathF.Round(fade.fadedAlpha * 255), faded.Color.A);
        // The head goes with its post, keeping its own look (its glow at dusk).
        var solidHead = Head(fade, other);
        Assert.True(Head(fade, left).Transparent);
        Assert.Equal(faded.Color.A, Head(fade, left).Color.A);
        Assert.Equal(solidHead.Emission, Head(fade, left).Emission);
        Assert.False(solidHead.Transparent);

        // Down the middle of the street nothing is in the way: the posts come back to their own material.
        eye.Position = new Vector3(0, 6, 0);
        bus.Position = new Vector3(0, 0, 60);
        run.Frames(3);
        Assert.InRange(fade.AlphaOf(left), fade.fadedAlpha + 0.01f, 0.99f);
        run.Wait(0.5f);
        for (int i = 0; i < fade.Count; i++) Assert.Equal(1f, fade.AlphaOf(i));
        Assert.Same(solid, Post(fade, left).GetComponent<MeshRenderer>()!.material);
        Assert.Same(solid, Post(fade, right).GetComponent<MeshRenderer>()!.material);
        Assert.Same(solidHead, Head(fade, left));
    }

    [Fact]
    public void A_head_in_the_way_fades_its_lamp_though_the_post_stands_clear()
    {
        var (run, fade, eye, bus) = Street();
        int lamp = PostAt(fade, 6.4f, 30);
        var head = Post(fade, lamp).FindChild("Head")!.Transform;
        // Along the street at the height of the head's arm, through its middle, the post a metre aside.
        var arm = head.TransformPoint(new Vector3(0, LampFade.HeadHeight, 0.75f));
        Assert.True(MathF.Abs(arm.X - 6.4f) > 0.6f, $"the arm's middle is at {arm}");
        eye.Position = new Vector3(arm.X, arm.Y, 40);
        bus.Position = new Vector3(arm.X, arm.Y - fade.aimHeight, 20);
        run.Wait(0.5f);
        Assert.Equal(fade.fadedAlpha, fade.AlphaOf(lamp), 2);
        Assert.True(Head(fade, lamp).Transparent);
    }

    [Fact]
    public void Over_the_tops_of_the_posts_or_beside_them_nothing_fades()
    {
        var (run, fade, eye, bus) = Street();
        // High over the posts, then along the pavement's edge a post's clearance away from the row.
        eye.Position = new Vector3(14, 12, 30);
        bus.Position = new Vector3(-14, 6, 30);
        run.Wait(0.5f);
        eye.Position = new Vector3(5.5f, 2, 0);
        bus.Position = new Vector3(5.5f, 0, 100);
        run.Wait(0.5f);
        for (int i = 0; i < fade.Count; i++) Assert.Equal(1f, fade.AlphaOf(i));
    }
}
