using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The menu's store object: it has no fields and does nothing.</summary>
public sealed class StoreMangar : Behaviour
{
}
