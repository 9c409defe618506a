using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// The stop camera: when its camera is switched on it cuts to a view of the bus's door side from the
/// pavement, and stays there while the passengers walk.
/// </summary>
public sealed class StopCameraRig : Behaviour
{
    public Transform target = null!;

    /// <summary>Where the camera stands in the bus's own space: ahead of the doors, out on the right.</summary>
    public Vector3 offset = new(-6.2f, 3.8f, -8.5f);

    /// <summary>What it looks at in the bus's own space: the door and the pavement beside it.</summary>
    public Vector3 look = new(-2.4f, 1f, 3.5f);

    private Camera? _camera;
    private bool _wasOn;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        bool on = _camera != null && _camera.Enabled;
        if (on && !_wasOn)
        {
            var eye = target.TransformPoint(offset);
            Transform.Position = eye;
            Transform.LookAt(target.TransformPoint(look));
        }
        _wasOn = on;
    }
}
