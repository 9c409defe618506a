using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// Turns the children named Wheel_* about their own x by the distance the object really moved along
/// its facing since the last frame, so a halted vehicle's wheels stand still and a reversing one's roll
/// back. Each wheel's radius is read from its mesh. A jump of more than <see cref="maxStep"/> metres in
/// one frame (a vehicle put back at the start of its loop) turns nothing.
/// </summary>
public sealed class WheelSpin : Behaviour
{
    /// <summary>Moves longer than this in one frame are jumps, not driving.</summary>
    [Range(0, 1000)]
    public float maxStep = 4f;

    private Transform[] _wheels = [];
    private Quaternion[] _rest = [];
    private float[] _radius = [];
    private float[] _angle = [];
    private Vector3 _last;
    private bool _placed;

    /// <summary>How far each wheel has turned, in radians, in the order the wheels were found.</summary>
    public float Angle(int wheel) => _angle[wheel];

    public int WheelCount => _wheels.Length;

    protected override void Start()
    {
        var found = new List<Transform>(4);
        Collect(GameObject, found);
        _wheels = found.ToArray();
        _rest = new Quaternion[_wheels.Length];
        _radius = new float[_wheels.Length];
        _angle = new float[_wheels.Length];
        for (int i = 0; i < _wheels.Length; i++)
        {
            _rest[i] = _wheels[i].LocalRotation;
            var mesh = _wheels[i].GameObject.GetComponent<MeshRenderer>()?.mesh;
            // A wheel without a mesh still turns, as a 0.35 m wheel would.
            _radius[i] = mesh != null && mesh.BoundsMax.Y > 0.01f ? (mesh.BoundsMax.Y - mesh.BoundsMin.Y) * 0.5f : 0.35f;
        }
    }

    private static void Collect(GameObject go, List<Transform> into)
    {
        foreach (var c in go.Children)
        {
            if (c.Name.StartsWith("Wheel_", StringComparison.Ordinal)) into.Add(c.Transform);
            else Collect(c, into);
        }
    }

    protected override void OnEnable() => _placed = false;

    protected override void LateUpdate()
    {
        var now = Transform.Position;
        if (!_placed)
        {
            _last = now;
            _placed = true;
            return;
        }
        var moved = now - _last;
        _last = now;
        if (moved.LengthSquared() > maxStep * maxStep) return;
        float along = Vector3.Dot(moved, Transform.Forward);
        if (along == 0) return;
        for (int i = 0; i < _wheels.Length; i++)
        {
            // Rolling forward carries the top of the tyre towards +Z: a positive turn about +X.
            _angle[i] = (_angle[i] + along / _radius[i]) % MathF.Tau;
            _wheels[i].LocalRotation = _rest[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle[i]);
        }
    }
}
