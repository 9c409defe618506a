using System.Numerics;
using System.Text.Json.Nodes;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The art of play on the fixture's street (Fixture/art), seen from the cameras of its scenes: every
/// traffic vehicle in its paint, the stop's accent sign, the terminus board, the barrier, people in their
/// colours drawn instanced and part by part alike, and passengers through the windows of a full bus
/// beside an empty one. Where to look in a screenshot comes from the scene files, projected the way
/// the game's camera does.
/// </summary>
public sealed class ArtScreenTests
{
    private static string? _content;

    /// <summary>The fixture with the shipped look prefabs copied in beside it.</summary>
    private static string Content
    {
        get
        {
            if (_content != null) return _content;
            var dir = Path.Combine(Path.GetTempPath(), $"kerbside-desktop-art-{Guid.NewGuid():N}");
            var fixture = Path.Combine(Game.Fixture, "art");
            foreach (var f in Directory.GetFiles(fixture, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(dir, Path.GetRelativePath(fixture, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
            foreach (var f in Directory.GetFiles(Path.Combine(Game.Content, "prefabs"), "*_look.json"))
                File.Copy(f, Path.Combine(dir, "prefabs", Path.GetFileName(f)));
            return _content = dir;
        }
    }

    private static Picture Shot(string scene, string? figures = null)
    {
        var before = Environment.GetEnvironmentVariable("KERBSIDE_FIGURES");
        Environment.SetEnvironmentVariable("KERBSIDE_FIGURES", figures);
        try
        {
            var content = Game.StartingAt(Content, $"scenes/{scene}.json");
            return Game.Play("wait 0.5\nshot art.png\nquit\n", content).Succeeded().Shot("art.png");
        }
        finally
        {
            Environment.SetEnvironmentVariable("KERBSIDE_FIGURES", before);
        }
    }

    private static JsonNode Read(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(Game.Fixture, "art", file)))!;

    private static Vector3 Vec(JsonNode? n) => n is JsonArray a ? new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!) : Vector3.Zero;

    /// <summary>Where an object of the street stands.</summary>
    private static Vector3 At(string id) =>
        Vec(Read("parts/street.json")["objects"]!.AsArray().Single(o => (string?)o!["id"] == id)!["pos"]);

    /// <summary>A scene's camera, projecting the world onto the 1280x720 screen as the game's does (fov 60, +Z forward, -X right).</summary>
    private sealed class View
    {
        private readonly Vector3 _eye, _forward, _up, _right;
        private const float PixelsPerTan = 360f / 0.57735f;

        public View(string scene)
        {
            var cam = Read($"scenes/{scene}.json")["objects"]!.AsArray().Single(o => (string?)o!["id"] == "Camera")!;
            _eye = Vec(cam["pos"]);
            var deg = Vec(cam["rot"]) * (MathF.PI / 180f);
            var q = Quaternion.CreateFromYawPitchRoll(deg.Y, deg.X, deg.Z);
            _forward = Vector3.Transform(Vector3.UnitZ, q);
            _up = Vector3.Transform(Vector3.UnitY, q);
            _right = Vector3.Transform(-Vector3.UnitX, q);
        }

        /// <summary>A square on screen about a world point, as wide as <paramref name="metres"/> there.</summary>
        public Box Around(Vector3 world, float metres)
        {
            var d = world - _eye;
            float depth = Vector3.Dot(d, _forward);
            Assert.True(depth > 1, $"{world} is behind the camera");
            float x = 640 + Vector3.Dot(d, _right) / depth * PixelsPerTan, y = 360 - Vector3.Dot(d, _up) / depth * PixelsPerTan;
            int half = Math.Max(2, (int)(metres / 2 / depth * PixelsPerTan));
            return new Box((int)x - half, (int)y - half, 2 * half, 2 * half);
        }

        /// <summary>The screen box holding every one of these world points.</summary>
        public Box Over(params Vector3[] corners)
        {
            var boxes = corners.Select(c => Around(c, 0)).ToList();
            int x0 = boxes.Min(b => b.X + b.Width / 2), x1 = boxes.Max(b => b.X + b.Width / 2);
            int y0 = boxes.Min(b => b.Y + b.Height / 2), y1 = boxes.Max(b => b.Y + b.Height / 2);
            return new Box(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>A surface of this colour in sun or shade: about the same mix of red, green and blue (the bluish ambient light shifts it a little), lighter or darker.</summary>
    private static Func<Rgb, bool> Painted(string hex)
    {
        var p = Rgb.Hex(hex);
        float total = p.R + p.G + p.B;
        return c =>
        {
            float t = c.R + c.G + c.B;
            if (t < total * 0.3f || t > total * 1.5f + 30) return false;
            return MathF.Abs(c.R / t - p.R / total) < 0.07f && MathF.Abs(c.G / t - p.G / total) < 0.07f && MathF.Abs(c.B / t - p.B / total) < 0.07f;
        };
    }

    [Fact]
    public void Every_traffic_vehicle_shows_in_its_paint_where_it_stands()
    {
        var p = Shot("traffic");
        Assert.False(p.IsBlank);
        var view = new View("traffic");
        foreach (var (id, paint) in new[] { ("Hatchback", "#2C8C8A"), ("Van", "#E9E7E1"), ("Saloon", "#3066A0"), ("Pickup", "#44885A"), ("Tractor", "#D9692A") })
        {
            var box = view.Around(At(id) + new Vector3(0, 0.8f, 0), 1.6f);
            Func<Rgb, bool> test = paint == "#E9E7E1" ? c => c.Saturation < 24 && c.Brightness > 430 : Painted(paint);
            Assert.True(p.Share(box, test) > 0.2, $"{id} in {paint}: {p.Describe(box)}, {p.Share(box, test):P0} painted");
        }
    }

    [Fact]
    public void The_stop_sign_shows_the_accent_and_the_terminus_board_its_chequers_and_the_barrier_red_and_white()
    {
        var accent = Rgb.Hex("#F2B705");
        // The board over the pole at the front end of the 20 m bay.
        var sign = new Vector3(0.04f, 3.4f, 9.2f);
        var stops = Shot("stops");
        var box = new View("stops").Around(At("Stop") + sign, 0.8f);
        Assert.True(stops.Share(box, accent, 24) > 0.35, $"stop sign: {stops.Describe(box)}");
        // The bay's yellow lines on the road in front of the shelter.
        var bay = new View("stops").Around(At("Stop") + new Vector3(3.2f, 0, -9.9f), 0.6f);
        Assert.True(stops.Share(bay, c => c.R > 150 && c.G > 110 && c.B < 70) > 0.1, $"bay corner: {stops.Describe(bay)}");

        var terminus = Shot("terminus");
        var view = new View("terminus");
        box = view.Around(At("Terminus") + sign, 0.6f);
        Assert.True(terminus.Share(box, c => c.Brightness < 150) > 0.15, $"terminus board dark squares: {terminus.Describe(box)}");
        Assert.True(terminus.Share(box, c => c.Brightness > 600) > 0.15, $"terminus board light squares: {terminus.Describe(box)}");
        Assert.True(terminus.Share(box, accent, 24) < 0.3, $"the terminus board looks like a stop sign: {terminus.Describe(box)}");

        var boards = view.Around(At("Barrier") + new Vector3(0, 0.8f, 0), 2.4f);
        Assert.True(terminus.Share(boards, c => c.R > 120 && c.G < 60 && c.B < 60) > 0.04, $"barrier red: {terminus.Describe(boards)}");
        Assert.True(terminus.Share(boards, c => c.Brightness > 500 && c.Saturation < 30) > 0.04, $"barrier white: {terminus.Describe(boards)}");
    }

    [Fact]
    public void People_show_in_their_colours_drawn_instanced_as_they_are_part_by_part()
    {
        var view = new View("people");
        var violet = view.Around(At("Violet") + new Vector3(0, 1.3f, 0), 0.3f);
        var lime = view.Around(At("Lime") + new Vector3(0, 0.98f, 0), 0.2f);
        var shots = new[] { Shot("people"), Shot("people", figures: "plain") };
        foreach (var p in shots)
        {
            Assert.True(p.Share(violet, Painted("#8E44AD")) > 0.3, $"violet shirt: {p.Describe(violet)}");
            Assert.True(p.Share(lime, Painted("#9ACD32")) > 0.3, $"lime shirt: {p.Describe(lime)}");
            // The seeded people waiting by the stop are drawn too: their heads and bodies stand out of the pavement.
            foreach (var id in new[] { "Person0", "Person2", "Person3" })
            {
                var body = view.Around(At(id) + new Vector3(0, 1.1f, 0), 0.3f);
                Assert.True(p.Share(body, c => c.DistanceTo(Rgb.Hex("#B9B6AE")) > 30 && c.DistanceTo(Rgb.Hex("#5A5F66")) > 30) > 0.5, $"{id}: {p.Describe(body)}");
            }
        }
        // The two ways of drawing agree, but for walkers caught at other moments of their stride.
        var differ = shots[0].Pixels(shots[0].All).Count(px => px.c.DistanceTo(shots[1][px.x, px.y]) > 24);
        Assert.True(differ < 1280 * 720 / 100, $"{differ} pixels differ between instanced and plain drawing");
    }

    [Fact]
    public void Seated_passengers_show_through_the_windows_of_a_full_bus_and_none_through_an_empty_one()
    {
        var p = Shot("cabin");
        var view = new View("cabin");
        // Faces and hands, warm through the tint: nothing in an empty cabin is (grey walls, blue seats,
        // yellow grab rails and boards with hardly any blue in them).
        bool Warm(Rgb c) => c.R > 50 && c.R >= c.G && c.R > c.B + 12 && c.B > c.R * 0.45;
        Box Band(Vector3 bus) => view.Over(bus + new Vector3(1.3f, 1.55f, -4.5f), bus + new Vector3(1.3f, 2.55f, 4.5f));
        var full = Band(At("Bus"));
        var empty = Band(At("EmptyBus"));
        double inFull = p.Share(full, Warm), inEmpty = p.Share(empty, Warm);
        Assert.True(inFull > 0.01 && inEmpty < 0.001, $"warm colours through the full bus's windows {inFull:P2}, the empty one's {inEmpty:P2}");
        // The cabin shows: seats and the far windows are not the painted black band of old.
        Assert.True(p.Share(empty, c => c.Brightness < 60) < 0.5, $"the empty bus's windows are dark: {p.Describe(empty)}");
    }
}
