/*
 * Bundles the devices EngineHost reads; any not set at creation keeps its default, so Headless,
 * setting none, has no window or sound.
 */
namespace Kerbside.Engine;

/// <summary>The devices a host runs on.</summary>
public sealed class Backend
{
    public IRenderBackend Renderer { get; init; } = new NullRenderer();
    public IInputSource Input { get; init; } = new NullInput();
    public IAudioDevice Audio { get; init; } = new SilentAudio();
    public IPlatform Platform { get; init; } = new NullPlatform();

    public static Backend Headless() => new();
}
