/*
 * Covers the menu's sound switch, the click on a press, the share button with the Android bridge
 * behind it, and two small show/hide components. Sound tests follow the stored "audio1" value to
 * AudioListener.pause and to which of the two switch buttons is visible. Share tests read the
 * ordered call list that ObjectBridge keeps, then the effects on the desktop: clipboard and
 * notice. Listener, play log, call list and notice are all static, so they are read without going
 * through the run.
 */
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Kits.Share;

namespace Kerbside.Tests.Frontend;

public class SoundAndShareTests
{
    /// <summary>
    /// The match is exact: other casing, a trailing space, an empty value or no value at all leaves
    /// the sound on.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("off", true)]
    [InlineData("on", false)]
    [InlineData("OFF", false)]
    [InlineData("Off", false)]
    [InlineData("", false)]
    [InlineData("off ", false)]
    public void The_stored_setting_is_applied_when_the_menu_starts_and_only_off_means_off(string? stored, bool paused)
    {
        var prefs = stored == null ? Front.Prefs() : Front.Prefs(("audio1", stored));
        var run = Front.Start(prefs: prefs);

        Assert.Equal(paused, AudioListener.pause);
        // The mute button shows while sound plays and the other one while it is paused, so just
        // one of the two is visible.
        Assert.Equal(!paused, GameRun.Shown("audiolistenerMUTe"));
        Assert.Equal(paused, GameRun.Shown("audiolistenerON"));
        // Starting the menu must not rewrite the setting: a missing key stays missing, and "Off"
        // stays "Off" rather than being normalised.
        Assert.Equal(stored == null ? null : stored, run.Prefs.TryGet("audio1", out var v) ? v.Str : null);
    }

    [Fact]
    public void Every_press_answers_with_a_click_in_the_play_log()
    {
        var run = Front.Start();
        // Counted before the press, because only the increase matters and not what the log already
        // holds.
        int before = Audio.Log.Count(p => p.Clip == "click");
        run.Press("Play");
        Assert.Equal(before + 1, Audio.Log.Count(p => p.Clip == "click" && p.Source == Audio.NoSource));
    }

    [Fact]
    public void Muting_is_stored_and_lasts_across_scene_loads_until_unmuted()
    {
        var run = Front.Start().PressAll("audiolistenerMUTe");
        Assert.True(AudioListener.pause);
        Assert.Equal("off", run.Str("audio1"));
        // The hidden mute button must also be out of reach, so the only audio button that can be
        // pressed is the one that unmutes.
        Assert.Equal(["audiolistenerON"], Front.ReachableButtons().Where(n => n.StartsWith("audio", StringComparison.Ordinal)));

        // Leaves for the second scene in the build order and returns to the first, which has the
        // switches. The pause has to hold in both, and the buttons must come back matching it.
        run.Host.LoadScene(run.Host.Catalog.Build[1]);
        run.Frames(2);
        Assert.True(AudioListener.pause);
        run.Host.LoadScene(run.Host.Catalog.Build[0]);
        run.Frames(1);
        Assert.True(AudioListener.pause);
        Assert.True(GameRun.Shown("audiolistenerON"));
        Assert.False(GameRun.Shown("audiolistenerMUTe"));

        run.Press("audiolistenerON");
        Assert.False(AudioListener.pause);
        Assert.Equal("on", run.Str("audio1"));
        Assert.True(GameRun.Shown("audiolistenerMUTe"));
    }

    [Fact]
    public void Share_starts_a_plain_text_send_intent_in_eight_steps_and_the_desktop_copies_it()
    {
        var run = Front.Start().PressAll("ShareOnAllAppsInstalled");
        var share = Front.On<SocialMedia_Sharing>("Share");

        // The list is compared whole and in order, so an extra, missing or swapped bridge call
        // fails. Each static field is fetched before the call that passes its value, and the
        // activity is looked up only once the intent is filled.
        Assert.Equal(
        [
            "class android.content.Intent",
            "new android.content.Intent()",
            "get android.content.Intent.ACTION_SEND",
            "call android.content.Intent.setAction(\"android.intent.action.SEND\")",
            "call android.content.Intent.setType(\"text/plain\")",
            "get android.content.Intent.EXTRA_SUBJECT",
            $"call android.content.Intent.putExtra(\"android.intent.extra.SUBJECT\", \"{share.name}\")",
            "get android.content.Intent.EXTRA_TEXT",
            $"call android.content.Intent.putExtra(\"android.intent.extra.TEXT\", \"{share.AppstoreLink}\")",
            $"class {ObjectBridge.PlayerClass}",
            $"get {ObjectBridge.PlayerClass}.currentActivity",
            "call android.app.Activity.startActivity(android.content.Intent)",
        ], ObjectBridge.Calls);
        Assert.StartsWith("https://", share.AppstoreLink);
        Assert.Equal(share.name + "\n" + share.AppstoreLink, run.Platform.Clipboard);
        Assert.True(Notice.Visible);
        Assert.Equal(ObjectBridge.CopiedNotice, Notice.Text);
    }

    [Fact]
    public void Sharing_with_empty_subject_and_text_still_starts_the_intent()
    {
        var run = Front.Start();
        // A marker value tells a clipboard that was overwritten from one that was never written.
        run.Platform.Clipboard = "untouched";
        // The component is added by hand and its fields are left unset, unlike the menu's own
        // "Share" object.
        var sharer = GameObject.Create("EmptyShare", null).AddComponent<SocialMedia_Sharing>();

        sharer.ShareOnAllAppsInstalled();

        Assert.Equal("call android.app.Activity.startActivity(android.content.Intent)", ObjectBridge.Calls[^1]);
        Assert.Contains("call android.content.Intent.putExtra(\"android.intent.extra.TEXT\", \"\")", ObjectBridge.Calls);
        Assert.Equal("", run.Platform.Clipboard);
    }

    [Fact]
    public void The_bridge_refuses_what_the_phone_would_not_have()
    {
        Front.Start();
        var intent = ObjectBridge.New(ObjectBridge.IntentClass);

        // Three separate refusals: an unknown static field, a known method called without its
        // argument, and an unknown class. A typo in the share code therefore throws here instead
        // of passing unnoticed.
        Assert.Throws<BridgeException>(() => ObjectBridge.Class(ObjectBridge.IntentClass).GetStatic("ACTION_SNED"));
        Assert.Throws<BridgeException>(() => intent.Call("setAction"));
        Assert.Throws<BridgeException>(() => ObjectBridge.New("android.content.Intnet"));
    }

    [Fact]
    public void An_intent_no_app_handles_changes_nothing_but_a_log_line()
    {
        var run = Front.Start();
        run.Platform.Clipboard = "untouched";
        var intent = ObjectBridge.New(ObjectBridge.IntentClass);
        // The action is VIEW, where the share button sets SEND; that is what leaves this intent
        // without a taker.
        intent.Call("setAction", "android.intent.action.VIEW");
        var activity = ObjectBridge.Class(ObjectBridge.PlayerClass).GetStatic<BridgeObject>("currentActivity");

        var log = Front.LogOf(() => activity.Call("startActivity", intent));

        // One log line and no exception: an unhandled intent is tolerated, whereas a wrong name
        // throws.
        Assert.Single(log);
        Assert.Equal("untouched", run.Platform.Clipboard);
        Assert.False(Notice.Visible);
    }

    [Fact]
    public void The_two_small_switches_show_and_hide_their_objects()
    {
        Front.Start();
        var a = GameObject.Create("A", null);
        // Starts hidden so that the first call has to change both objects. It is also the object
        // of the second switch, so the order of calls matters: soundoff1 leaves it hidden, and
        // on() then has something to show.
        var b = GameObject.Create("B", null, active: false);
        var host = GameObject.Create("Switches", null);
        var pair = host.AddComponent<Soundonoff>();
        pair.soundon = a;
        pair.soundoff = b;
        var single = host.AddComponent<Marrio_on>();
        single.marroron = b;

        pair.soundon1();
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        pair.soundoff1();
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        single.on();
        Assert.True(b.ActiveSelf);
        single.off();
        Assert.False(b.ActiveSelf);
        // Despite their names, these switches leave the listener alone.
        Assert.False(AudioListener.pause);
    }
}
