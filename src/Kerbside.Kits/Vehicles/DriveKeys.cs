using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// The driving keys: each action has a main key and a second one, either of which works. The vehicle
/// controller and the driving camera read them; a settings screen may change them. A key belongs to
/// one action at most. Escape, Enter and F11 are kept for pausing, menus and fullscreen.
/// </summary>
public static class DriveKeys
{
    public const int Actions = 7;
    public const int Slots = 2;

    private static readonly Key[] Defaults =
    [
        Key.W, Key.UP,
        Key.S, Key.DOWN,
        Key.A, Key.LEFT,
        Key.D, Key.RIGHT,
        Key.SPACE, Key.NULL,
        Key.H, Key.NULL,
        Key.C, Key.NULL,
    ];

    private static readonly Key[] Table = (Key[])Defaults.Clone();

    static DriveKeys() => ProcessState.Join(ResetToDefaults);

    /// <summary>The key in a slot (0 main, 1 second); <see cref="Key.NULL"/> when the slot is empty.</summary>
    public static Key Get(DriveAction action, int slot) => Table[(int)action * Slots + slot];

    public static Key Default(DriveAction action, int slot) => Defaults[(int)action * Slots + slot];

    public static bool Held(DriveAction action)
    {
        int i = (int)action * Slots;
        return Input.GetKey(Table[i]) || Input.GetKey(Table[i + 1]);
    }

    public static bool Down(DriveAction action)
    {
        int i = (int)action * Slots;
        return Input.GetKeyDown(Table[i]) || Input.GetKeyDown(Table[i + 1]);
    }

    /// <summary>Keys that no action may take.</summary>
    public static bool Reserved(Key key) => key is Key.NULL or Key.ESCAPE or Key.ENTER or Key.F11;

    /// <summary>The action and slot that hold a key, if any.</summary>
    public static bool Owner(Key key, out DriveAction action, out int slot)
    {
        for (int i = 0; i < Table.Length; i++)
        {
            if (Table[i] != key || key == Key.NULL) continue;
            action = (DriveAction)(i / Slots);
            slot = i % Slots;
            return true;
        }
        action = default;
        slot = 0;
        return false;
    }

    /// <summary>Puts a key in a slot as it is, with no check (loading saved keys; the checks are <see cref="Assign"/>'s).</summary>
    public static void Set(DriveAction action, int slot, Key key) => Table[(int)action * Slots + slot] = key;

    /// <summary>
    /// Gives an action a key in a slot. A key another action holds is swapped: that action takes the
    /// key this slot had. Refused: a reserved key, or a swap that would leave the other action's main
    /// slot empty.
    /// </summary>
    public static AssignResult Assign(DriveAction action, int slot, Key key, out DriveAction other)
    {
        other = action;
        if (Reserved(key)) return AssignResult.Reserved;
        int at = (int)action * Slots + slot;
        var old = Table[at];
        if (old == key) return AssignResult.Assigned;
        var result = AssignResult.Assigned;
        if (Owner(key, out var owner, out var ownerSlot))
        {
            if (old == Key.NULL && ownerSlot == 0)
            {
                other = owner;
                return AssignResult.Taken;
            }
            Table[(int)owner * Slots + ownerSlot] = old;
            if (owner != action)
            {
                other = owner;
                result = AssignResult.Swapped;
            }
        }
        Table[at] = key;
        return result;
    }

    public static void ResetToDefaults() => Array.Copy(Defaults, Table, Table.Length);
}
