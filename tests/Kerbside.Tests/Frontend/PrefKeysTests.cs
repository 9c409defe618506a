using System.Reflection;
using Kerbside.Game.State;

namespace Kerbside.Tests.Frontend;

public class PrefKeysTests
{
    /// <summary>
    /// What players' files hold, spelled as they hold it. A key renamed loses what the files keep under
    /// it; a new key is added here as it will be stored.
    /// </summary>
    private static readonly string[] Stored =
    [
        "Secore", "Levels", "Unlock", "UnlockStatus", "Unlock1", "UnlockStatus1", "Buyed2", "Buyed3",
        "ClickNext", "audio1", "ShowControls", "KeyHintsSeen", "best.", "stars.",
        "set.master", "set.music", "set.effects", "set.engine", "set.fullscreen", "set.window", "set.detail",
        "set.camera", "set.steering", "set.controls", "set.deadzone", "set.ghost", "set.key.",
    ];

    [Fact]
    public void Every_stored_key_keeps_its_spelling_and_no_two_keys_share_one()
    {
        var keys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(Stored.Order(StringComparer.Ordinal), keys.Order(StringComparer.Ordinal));
    }
}
