/*
 * Starts the component search at the object's parent, giving null for a root.
 */
namespace Kerbside.Engine;

internal static class GameObjectUIExtensions
{
    internal static T? GetComponentInParentExcludingSelf<T>(this GameObject go) where T : class =>
        go.Parent?.GetComponentInParent<T>();
}
