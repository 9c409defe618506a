using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// Shows the guide arrow only through the driving camera: under the stop camera it would float over
/// the bus in the middle of the view. It keeps its flat face turned towards the camera as far as its
/// pointing allows, so an arrow pointing to the side stands up to be read rather than showing edge-on
/// as a thin bar. Pointing back at the camera it would show end-on as a shapeless blob over the bus, so
/// it hides and leaves the way to the HUD's tag at the screen's edge. Its pointing is
/// <see cref="NewBehaviourScript"/>'s.
/// </summary>
public sealed class GuideArrowView : Behaviour
{
    public Camera driveCamera = null!;

    private MeshRenderer? _renderer;
    private bool _facingViewer;

    /// <summary>How far (the cosine) the arrow may point back towards the camera before it hides, and where it shows again.</summary>
    private const float HideAt = -0.55f, ShowAt = -0.45f;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (_renderer == null) return;
        bool show = driveCamera.IsActiveAndEnabled;
        // Level, pointing the way to the stop; a stop up or down a hill would tip it to show its edge.
        var f = Transform.Forward;
        f.Y = 0;
        var toCamera = driveCamera.Transform.Position - Transform.Position;
        if (show && f.LengthSquared() >= 1e-6f)
        {
            f = Vector3.Normalize(f);
            var look = -toCamera;
            look.Y = 0;
            if (look.LengthSquared() > 1e-6f)
            {
                float along = Vector3.Dot(f, Vector3.Normalize(look));
                _facingViewer = _facingViewer ? along < ShowAt : along < HideAt;
            }
            show = !_facingViewer;
        }
        if (_renderer.Enabled != show) _renderer.Enabled = show;
        if (!show || f.LengthSquared() < 1e-6f) return;
        // The face's normal: the way to the camera, less what lies along the arrow.
        var face = toCamera - f * Vector3.Dot(toCamera, f);
        if (face.LengthSquared() < 1e-6f || face.Y <= 0) face = Vector3.UnitY;
        Transform.Rotation = Transform.LookRotation(f, Vector3.Normalize(face));
    }
}
