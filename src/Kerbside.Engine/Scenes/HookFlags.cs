/*
 * Bits combined into one mask per component type by HookTable.For.
 */
namespace Kerbside.Engine;

[Flags]
internal enum HookFlags
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
    Trigger = 16,
}
