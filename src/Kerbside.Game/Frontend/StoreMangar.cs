using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

/// <summary>The menu's store object: it has no fields and does nothing.</summary>
public sealed class StoreMangar : Behaviour
{
}
