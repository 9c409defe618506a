using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

/// <summary>A bare engine host (no game content) driven by the common steps; <see cref="Bare.Start(IPrefsStore?, NullPlatform?)"/> makes one.</summary>
internal sealed class BareRun(EngineHost host) : Driver<BareRun>(host);
