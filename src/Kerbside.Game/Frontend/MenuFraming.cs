using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

/// <summary>
/// Frames the menu's bus for the window it is drawn in: the camera keeps the bearing the orbit gives
/// it and the height it was placed at, and steps back and turns just enough that the bus, whichever way
/// it faces, stands whole inside <see cref="stage"/>, the part of the screen the menus leave free. Where
/// the stage is roomy the camera keeps its placed distance, so a wide window shows the bus no larger
/// than it was made to look.
/// </summary>
public sealed class MenuFraming : Behaviour, ISceneCheck
{
    public Camera view = null!;

    /// <summary>The centre of the orbit; the bus stands on its vertical line.</summary>
    public Transform target = null!;

    /// <summary>The screen area the bus is to stand in.</summary>
    public RectTransform stage = null!;

    /// <summary>Metres from the orbit's line the bus reaches, whichever way it faces (its mirrors included).</summary>
    [Range(0.1, 100)]
    public float radius = 6.85f;

    /// <summary>Heights of the bus's lowest and highest points above the target, metres.</summary>
    [Range(-100, 100)]
    public float bottom;

    [Range(-100, 100)]
    public float top = 4f;

    private const int Sides = 24;
    private float _elevation, _placedDistance;
    private float _distance, _yaw, _pitch;
    private int _fittedWidth, _fittedHeight;
    private Rect _fittedStage;
    private float _fittedFov;

    /// <summary>Metres from the bus's middle to the eye, as last fitted.</summary>
    public float Distance => _distance;

    public void Check(SceneCheck check)
    {
        if (top <= bottom) check.Fail(this, "top", $"must be above bottom ({bottom}), is {top}");
    }

    private Vector3 Middle => target.Position + new Vector3(0, (bottom + top) * 0.5f, 0);

    protected override void Awake()
    {
        // The placed camera gives the look: its height over the bus and its distance from it.
        var from = Transform.Position - Middle;
        float across = MathF.Sqrt(from.X * from.X + from.Z * from.Z);
        _elevation = MathF.Atan2(from.Y, MathF.Max(across, 1e-3f));
        _placedDistance = MathF.Max(from.Length(), radius + 0.5f);
        _distance = _placedDistance;
    }

    protected override void LateUpdate()
    {
        var middle = Middle;
        var from = Transform.Position - middle;
        float bearing = from.X * from.X + from.Z * from.Z > 1e-8f ? MathF.Atan2(from.X, from.Z) : Transform.Heading(Transform.Rotation) * (MathF.PI / 180f) + MathF.PI;
        Refit();
        Place(bearing, _distance, _yaw, _pitch, out var eye, out var rotation);
        Transform.SetPositionAndRotation(eye, rotation);
    }

    /// <summary>Fits again only when the window, the stage or the lens changed.</summary>
    private void Refit()
    {
        int w = Screen.Width, h = Screen.Height;
        var area = stage.ScreenRect;
        if (w == _fittedWidth && h == _fittedHeight && area == _fittedStage && view.fieldOfView == _fittedFov) return;
        _fittedWidth = w;
        _fittedHeight = h;
        _fittedStage = area;
        _fittedFov = view.fieldOfView;
        Fit(w, h, area);
    }

    private void Fit(int w, int h, Rect area)
    {
        _distance = _placedDistance;
        _yaw = _pitch = 0;
        if (w <= 0 || h <= 0 || area.Width < 1 || area.Height < 1) return;
        float focal = h * 0.5f / MathF.Tan(Math.Clamp(view.fieldOfView, 1f, 170f) * (MathF.PI / 360f));
        var centre = area.Center;
        // Size goes nearly as one over the distance and the aim nearly as the offset on screen: a few
        // rounds settle both.
        for (int round = 0; round < 12; round++)
        {
            if (!Bounds(w, h, out var box))
            {
                _distance *= 1.5f;
                continue;
            }
            float need = MathF.Max(box.Width / area.Width, box.Height / area.Height);
            _distance = MathF.Max(_placedDistance, _distance * need);
            _yaw += MathF.Atan((box.Center.X - centre.X) / focal);
            _pitch += MathF.Atan((box.Center.Y - centre.Y) / focal);
        }
    }

    /// <summary>The screen box of the bus's bounds (a standing cylinder) for the bearing 0; false when part of it is behind the eye.</summary>
    private bool Bounds(int w, int h, out Rect box)
    {
        Place(0, _distance, _yaw, _pitch, out var eye, out var rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var viewProj = Matrix4x4.CreateLookAt(eye, eye + forward, Vector3.Transform(Vector3.UnitY, rotation))
            * Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(view.fieldOfView, 1f, 170f) * (MathF.PI / 180f), w / (float)h, 0.1f, 1000f);
        var middle = Middle;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        box = default;
        for (int i = 0; i < Sides * 2; i++)
        {
            float a = i % Sides * (MathF.Tau / Sides);
            // Outside the circle's corners too: a polygon's sides cut inside the circle.
            float r = radius / MathF.Cos(MathF.PI / Sides);
            var p = new Vector3(middle.X + r * MathF.Sin(a), target.Position.Y + (i < Sides ? bottom : top), middle.Z + r * MathF.Cos(a));
            var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            if (clip.W <= 0.01f) return false;
            float sx = (clip.X / clip.W + 1) * 0.5f * w, sy = (1 - clip.Y / clip.W) * 0.5f * h;
            x0 = MathF.Min(x0, sx);
            x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy);
            y1 = MathF.Max(y1, sy);
        }
        box = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// The eye on the line from the bus's middle at this bearing (radians, as the orbit turns it) and the
    /// placed elevation, looking at the middle, then turned right by <paramref name="yaw"/> and down by
    /// <paramref name="pitch"/>.
    /// </summary>
    private void Place(float bearing, float distance, float yaw, float pitch, out Vector3 eye, out Quaternion rotation)
    {
        var middle = Middle;
        float c = MathF.Cos(_elevation);
        eye = middle + distance * new Vector3(MathF.Sin(bearing) * c, MathF.Sin(_elevation), MathF.Cos(bearing) * c);
        // A heading that grows turns the eye to its left.
        float heading = bearing + MathF.PI - yaw, down = _elevation + pitch;
        var forward = new Vector3(MathF.Sin(heading) * MathF.Cos(down), -MathF.Sin(down), MathF.Cos(heading) * MathF.Cos(down));
        rotation = Transform.LookRotation(forward, Vector3.UnitY);
    }
}
