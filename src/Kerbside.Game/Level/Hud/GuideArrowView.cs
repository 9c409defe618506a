using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// Shows the guide arrow only through the driving camera: under the stop camera it would float over
/// the bus in the middle of the view. It keeps its flat face turned towards the camera as far as its
/// pointing allows, so an arrow pointing to the side stands up to be read rather than showing edge-on
/// as a thin bar. Its pointing is <see cref="NewBehaviourScript"/>'s.
/// </summary>
public sealed class GuideArrowView : Behaviour
{
    public Camera driveCamera = null!;

    private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (_renderer == null) return;
        bool show = driveCamera.IsActiveAndEnabled;
        if (_renderer.Enabled != show) _renderer.Enabled = show;
        if (!show) return;
        // Level, pointing the way to the stop; a stop up or down a hill would tip it to show its edge.
        var f = Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        var toCamera = driveCamera.Transform.Position - Transform.Position;
        // The face's normal: the way to the camera, less what lies along the arrow.
        var face = toCamera - f * Vector3.Dot(toCamera, f);
        if (face.LengthSquared() < 1e-6f || face.Y <= 0) face = Vector3.UnitY;
        Transform.Rotation = Transform.LookRotation(f, Vector3.Normalize(face));
    }
}
