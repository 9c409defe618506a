using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

/// <summary>Runs a test's GUI pass.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? OnPass;
    protected internal override void OnGUI() => OnPass?.Invoke();
}
