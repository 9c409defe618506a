using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Shows the guide arrow only through the driving camera: under the stop camera it would float over
/// the bus in the middle of the view. Its pointing is <see cref="NewBehaviourScript"/>'s.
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
    }
}
