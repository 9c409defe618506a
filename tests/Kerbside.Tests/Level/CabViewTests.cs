using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>The cab view on the real level: the cab round the driver's eye, its wheel and dials, the eye's height and sway.</summary>
public sealed class CabViewTests
{
    private static GameRun InCab()
    {
        var run = GameRun.Level(1).Frames(2);
        run.Tap(Key.C);
        Assert.True(GameRun.Comp<DriveCamera>().InCab);
        return run;
    }

    private static BusCab Cab => GameRun.Comp<BusCab>();
    private static Transform Bus => GameRun.Obj("Bus").Transform;
    private static VehicleController Controller => GameRun.Obj("Bus").GetComponent<VehicleController>()!;

    /// <summary>A part's triangles in the bus's space, with their centres and normals: a part of the cab, or of the bus itself.</summary>
    private static List<(Vector3 At, Vector3 Normal, Vector3[] Corners)> Faces(string part)
    {
        var r = (Cab.Root.FindChild(part) ?? Bus.GameObject.FindChild(part))!.GetComponent<MeshRenderer>()!;
        var m = r.mesh!;
        var toBus = r.Transform.WorldMatrix * (Matrix4x4.Invert(Bus.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity);
        var faces = new List<(Vector3, Vector3, Vector3[])>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = Vector3.Transform(m.Positions[m.Indices[t]], toBus);
            var b = Vector3.Transform(m.Positions[m.Indices[t + 1]], toBus);
            var c = Vector3.Transform(m.Positions[m.Indices[t + 2]], toBus);
            faces.Add(((a + b + c) / 3, Vector3.Normalize(Vector3.Cross(b - a, c - a)), [a, b, c]));
        }
        return faces;
    }

    /// <summary>How far across the bus (x) the triangles whose centres pass <paramref name="where"/> reach.</summary>
    private static (float Min, float Max) Across(IEnumerable<(Vector3 At, Vector3 Normal, Vector3[] Corners)> faces, Func<Vector3, bool> where)
    {
        var xs = faces.Where(f => where(f.At)).SelectMany(f => f.Corners).Select(p => p.X).ToList();
        return xs.Count == 0 ? (0, 0) : (xs.Min(), xs.Max());
    }

    /// <summary>True when a point in the bus's space is in the driving camera's view at 1280x720.</summary>
    private static bool InView(Vector3 busPoint)
    {
        var cam = GameRun.Obj("MainCamera").Transform;
        var local = Vector3.Transform(Bus.TransformPoint(busPoint) - cam.Position, Quaternion.Conjugate(cam.Rotation));
        float t = MathF.Tan(30f * MathF.PI / 180f);
        return local.Z > 0.1f && MathF.Abs(local.Y / local.Z) < t && MathF.Abs(local.X / local.Z) < t * 16f / 9f;
    }

    [Fact]
    public void The_cab_keeps_to_its_budget_and_has_its_parts_where_the_driver_sees_them()
    {
        var run = InCab();
        var renderers = new List<MeshRenderer>();
        Cab.Root.GetComponentsInChildren(renderers);
        Assert.All(renderers, r => Assert.True(r.IsActiveAndEnabled, r.GameObject.Path));
        // The mirrors' housings and the wipers are the bus's own, seen from outside too: they count as the cab's.
        var fittings = Bus.GameObject.FindChild("Fittings")!.GetComponent<MeshRenderer>()!;
        int triangles = renderers.Sum(r => r.mesh!.TriangleCount) + fittings.mesh!.TriangleCount;
        Assert.True(triangles <= BusCab.TriangleBudget, $"{triangles} triangles, budget {BusCab.TriangleBudget}");

        const float Front = BusModel.Length / 2;
        var shell = Faces("CabShell");
        // The dashboard right across under the windscreen, and the pillars at both its sides.
        var dash = Across(shell, p => p.Y is > 1.2f and < BusCab.DeckY + 0.1f && p.Z > Front - 0.8f);
        Assert.True(dash.Min < -1.1f && dash.Max > 1.1f, $"the dashboard reaches from {dash.Min:0.00} to {dash.Max:0.00} m across");
        foreach (var side in new[] { -1f, 1f })
        {
            Assert.True(shell.Count(f => f.At.X * side > BusCab.ScreenHalf - 0.1f && f.At.Y > BusCab.ScreenTop - 0.4f && f.At.Y < BusCab.ScreenTop + 0.1f && f.At.Z > Front - 0.2f) > 2, $"no pillar on the {side} side");
            // The wipers lie outside the glass, low on it where the eye sees them over the dashboard.
            var wiper = Across(Faces("Fittings"), p => p.X * side > 0 && p.Z > Front + 0.03f && p.Y is > BusCab.DeckY - 0.05f and < BusCab.DeckY + 0.12f);
            Assert.True(wiper.Max - wiper.Min > 0.7f, $"no wiper on the {side} side");
        }
        var door = Across(shell, p => MathF.Abs(p.X - BusCab.DoorX) < 0.05f && p.Z > BusCab.DoorBack && p.Z < BusCab.DoorFront);
        Assert.True(door.Max - door.Min < 0.2f && shell.Count(f => MathF.Abs(f.At.X - BusCab.DoorX) < 0.05f && f.At.Z > BusCab.DoorBack && f.At.Z < BusCab.DoorFront) > 8, "no cab door");

        // The dials, the mirrors' glass and the wheel face the eye and are in view.
        var eye = BusCab.Eye;
        foreach (var part in new[] { "CabDials", "CabMirrors" })
            foreach (var (at, normal, _) in Faces(part))
                Assert.True(Vector3.Dot(eye - at, normal) > 0, $"{part}: a face at {at} turns away from the driver");
        Assert.All(Faces("CabMirrors"), f => Assert.True(f.Normal.Z < -0.6f, $"a mirror at {f.At} looks {f.Normal}, not back"));
        foreach (var (centre, _, _) in BusModel.Mirrors)
            Assert.True(InView(centre) || centre.X < 0, $"the driver's mirror at {centre} is out of view");
        Assert.True(InView(BusCab.OnFace(BusCab.SpeedDial)), "the speed dial is out of view");
        Assert.True(InView(BusCab.WheelCentre + Vector3.Transform(new Vector3(0, 0.25f, 0), BusCab.ColumnTilt)), "the wheel's top is out of view");

        // The driver and the windscreen's outside are not in the eye's way; back in the chase view they return.
        foreach (var name in new[] { "Driver", "Glass", "Cabin" })
            Assert.False(Bus.GameObject.FindChild(name)!.ActiveSelf, name);
        run.Tap(Key.C);
        Assert.False(Cab.Shown);
        Assert.False(Cab.Root.ActiveSelf);
        foreach (var name in new[] { "Driver", "Glass", "Cabin" })
            Assert.True(Bus.GameObject.FindChild(name)!.ActiveSelf, name);
    }

    [Fact]
    public void The_cab_goes_with_the_stop_camera_and_while_the_view_turns_round_to_reverse()
    {
        var run = InCab();
        StopOps.CutToStop(out var main, out var stop);
        run.Frames(1);
        Assert.False(Cab.Shown);
        Assert.True(Bus.GameObject.FindChild("Driver")!.ActiveSelf);
        StopOps.SetCamera(stop, false);
        StopOps.SetCamera(main, true);
        run.Frames(1);
        Assert.True(Cab.Shown);

        // Backing up, the eye leaves the seat over the roof and the cab goes with it.
        var cam = GameRun.Comp<DriveCamera>();
        run.Until("the view turns round to reverse", () => { Input.Override.Keys[(int)Key.S] = true; return cam.Swing > 0.5f; }, timeout: 8);
        Input.Override.Keys[(int)Key.S] = false;
        Assert.False(Cab.Shown);
    }

    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.A, -1)]
    public void The_wheel_turns_with_the_steering_and_comes_back(Key key, int sign)
    {
        var run = InCab();
        Input.Override.Keys[(int)Key.W] = true;
        run.Wait(1);
        var wheel = Cab.Root.FindChild("CabWheel")!.Transform;
        var restTop = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(BusCab.ColumnTilt) * wheel.LocalRotation);
        Assert.True(MathF.Abs(Cab.WheelAngle) < 1f && restTop.Y > 0.999f, $"wheel at {Cab.WheelAngle:0}° before steering");

        Input.Override.Keys[(int)key] = true;
        run.Frames(4);
        float early = Cab.WheelAngle;
        // The top of the rim goes to the right (-X) when steering right, in the rim's own plane: clockwise as the driver sees it.
        var top = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(BusCab.ColumnTilt) * wheel.LocalRotation);
        Assert.True(top.X * sign < -0.05f && top.Y > 0 && MathF.Abs(top.Z) < 1e-3f, $"the rim's top is at {top} at {early:0}°");
        run.Wait(1);
        Input.Override.Keys[(int)key] = false;
        // It turns on as the steering eases over, to nearly its full turn.
        Assert.True(early * sign > 1f && early * sign < Cab.WheelAngle * sign, $"{early:0}° then {Cab.WheelAngle:0}°");
        Assert.True(Cab.WheelAngle * sign > 0.8f * BusCab.WheelTurn, $"{Cab.WheelAngle:0}° at full lock");
        Assert.Equal(Controller.Sim!.Steer * BusCab.WheelTurn, Cab.WheelAngle, 2);

        run.Wait(1.5f);
        Input.Override.Keys[(int)Key.W] = false;
        Assert.True(MathF.Abs(Cab.WheelAngle) < 5f, $"the wheel stays at {Cab.WheelAngle:0}° after letting go");
    }

    [Fact]
    public void The_speed_needle_follows_the_speed()
    {
        var run = InCab();
        Assert.Equal(-Speedometer.HalfSweep, Cab.SpeedNeedleAngle, 1);
        run.Hold(Key.W, 4);
        float kmh = Controller.SpeedKmh;
        Assert.True(kmh > 15, $"{kmh:0} km/h");
        Assert.Equal(-Speedometer.HalfSweep + 2 * Speedometer.HalfSweep * kmh / BusCab.MaxKmh, Cab.SpeedNeedleAngle, 0);
    }

    [Fact]
    public void The_eye_sits_at_a_drivers_height_and_sways_a_little_under_braking_and_on_a_bump()
    {
        var run = InCab();
        run.Wait(1);
        var cam = GameRun.Comp<DriveCamera>();
        var eye = GameRun.Obj("MainCamera").Transform;
        float Road()
        {
            float y = 0;
            foreach (var w in Controller.Wheels) y += w.ContactPoint.Y;
            return y / Controller.Wheels.Length;
        }
        Assert.InRange(eye.Position.Y - Road(), 2.2f, 2.4f);
        Assert.True(cam.Sway.Length() < 0.003f, $"sway {cam.Sway} at rest");

        // Pulling away pushes the head back; braking hard throws it forward, and it settles once stopped.
        float back = 0, forward = 0;
        Input.Override.Keys[(int)Key.W] = true;
        for (int i = 0; i < 5 * 60; i++)
        {
            run.Frames(1);
            back = MathF.Min(back, cam.Sway.Z);
        }
        Input.Override.Keys[(int)Key.W] = false;
        Assert.True(Controller.SpeedKmh > 25, $"{Controller.SpeedKmh:0} km/h");
        Input.Override.Keys[(int)Key.S] = true;
        for (int i = 0; i < 5 * 60 && Controller.SpeedKmh > 0.5f; i++)
        {
            run.Frames(1);
            forward = MathF.Max(forward, cam.Sway.Z);
            var local = Bus.InverseTransformPoint(eye.Position);
            Assert.True(Vector3.Distance(local, BusCab.Eye + cam.Sway) < 1e-3f, $"the eye at {local} is not the seat's eye swayed");
        }
        Input.Override.Keys[(int)Key.S] = false;
        Assert.InRange(back, -0.07f, -0.004f);
        Assert.InRange(forward, 0.01f, 0.07f);
        run.Wait(3);
        Assert.True(cam.Sway.Length() < 0.003f, $"sway {cam.Sway} after stopping");

        // A jolt from below (as a pothole gives) bobs the head up and down, then it settles.
        var body = Controller.Sim!.Body;
        body.velocity += new Vector3(0, 1.2f, 0);
        float low = 0, high = 0;
        for (int i = 0; i < 90; i++)
        {
            run.Frames(1);
            low = MathF.Min(low, cam.Sway.Y);
            high = MathF.Max(high, cam.Sway.Y);
        }
        Assert.True(low < -0.01f && high > 0.005f, $"the head moved from {low:0.000} to {high:0.000} m");
        run.Wait(3);
        Assert.True(cam.Sway.Length() < 0.003f, $"sway {cam.Sway} after the jolt");
    }
}
