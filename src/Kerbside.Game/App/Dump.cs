/*
 * Builds one line of JSON from the game's live state, reading scene objects, static fields, stored
 * preferences and ad call counters without changing them. Line writes the whole object in a fixed
 * order through one Utf8JsonWriter, calling ProbeBus for the vehicle's figures and WritePlay for
 * those of the level. Both cope with scenes where the objects are missing: the key is still
 * written, with null as its value, so a reader finds the same top-level keys in the menu as in a
 * level. StopsLeft does the counting for the stops figure.
 */
using System.Text;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Game.Level.Play;

namespace Kerbside.Game.App;

/// <summary>The script's <c>dump</c>: one line of JSON describing the game's state now.</summary>
public static class Dump
{
    /// <summary>The object tagged "Player" with a vehicle on it: where its body is, its speed, and the health bar.</summary>
    private static (System.Numerics.Vector3 pos, float speedKmh, float health)? ProbeBus()
    {
        // Null when nothing carries the tag or the tagged object has no VehicleController; Line
        // then writes null for the four bus keys.
        var bus = GameObject.FindWithTag("Player");
        var vehicle = bus?.GetComponent<Kerbside.Kits.Vehicles.VehicleController>();
        if (bus == null || vehicle == null) return null;
        var body = bus.GetComponent<Rigidbody>();
        // The rigid body's position is preferred, with the transform's as the fallback for an
        // object that has no body.
        var pos = body != null ? body.position : bus.Transform.Position;
        // A missing HealthBar object or Slider reads as 100, so a health of 100 can also mean that
        // there is no bar.
        var health = GameObject.Find("HealthBar")?.GetComponent<Slider>()?.value ?? 100f;
        return (pos, vehicle.SpeedKmh, health);
    }

    /// <summary>
    /// The text is UTF-8 JSON without indentation, the writer's default, which is what keeps it to
    /// a single line.
    /// </summary>
    public static string Line()
    {
        // 2048 bytes is only the starting capacity; the buffer grows when the preferences or the
        // list of UI names need more.
        var buf = new System.Buffers.ArrayBufferWriter<byte>(2048);
        // The writer has to be disposed before the buffer is read: disposal flushes its pending
        // bytes, and without that the returned text could be cut short.
        using (var w = new Utf8JsonWriter(buf))
        {
            w.WriteStartObject();
            w.WriteString("scene", SceneManager.ActiveScene.Name);
            w.WriteNumber("timeScale", Time.TimeScale);
            w.WriteNumber("volume", AudioListener.volume);
            w.WriteBoolean("paused", AudioListener.pause);

            w.WriteStartObject("prefs");
            // Each preference keeps its own name as the key, and its kind decides the JSON type: a
            // string is quoted, anything else goes out as the integer.
            foreach (var (k, v) in PlayerPrefs.Store.Snapshot())
            {
                if (v.IsString) w.WriteString(k, v.Str);
                else w.WriteNumber(k, v.Int);
            }
            w.WriteEndObject();

            w.WriteStartObject("statics");
            w.WriteNumber("Main_Menu.y", Main_Menu.y);
            w.WriteNumber("Main_Menu.levlnum", Main_Menu.levlnum);
            w.WriteNumber("Main_Menu.z", Main_Menu.z);
            w.WriteNumber("Game_ui.x", Game_ui.x);
            w.WriteNumber("ChangeControl.ChangeControll", ChangeControl.ChangeControll);
            w.WriteEndObject();

            w.WriteStartArray("ui");
            foreach (var n in UI.ActiveElementNames()) w.WriteStringValue(n);
            w.WriteEndArray();

            w.WriteStartObject("ads");
            w.WriteNumber("banner", AdManager.Calls.Banner);
            w.WriteNumber("hideBanner", AdManager.Calls.HideBanner);
            w.WriteNumber("interstitial", AdManager.Calls.Interstitial);
            w.WriteNumber("interstitialLoad", AdManager.Calls.InterstitialLoad);
            w.WriteNumber("video", AdManager.Calls.Video);
            w.WriteEndObject();

            // The bus's state: all four null in a scene with no bus.
            var bus = ProbeBus();
            if (bus is { } b)
            {
                w.WriteStartObject("bus");
                w.WriteNumber("x", b.pos.X);
                w.WriteNumber("y", b.pos.Y);
                w.WriteNumber("z", b.pos.Z);
                w.WriteEndObject();
                w.WriteNumber("speedKmh", b.speedKmh);
                w.WriteNumber("health", b.health);
                var cam = RenderRegistry.CurrentCamera;
                // The camera can be null beside a bus that is present, when no camera is current.
                if (cam != null) w.WriteString("camera", cam.GameObject.Name);
                else w.WriteNull("camera");
            }
            else
            {
                w.WriteNull("bus");
                w.WriteNull("speedKmh");
                w.WriteNull("health");
                w.WriteNull("camera");
            }
            WritePlay(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buf.WrittenSpan);
    }

    /// <summary>The state of play in a level: all null outside one.</summary>
    private static void WritePlay(Utf8JsonWriter w)
    {
        var timer = SceneManager.ComponentsOfType<TimerGame>().FirstOrDefault(t => t.IsActiveAndEnabled);
        if (timer != null) w.WriteNumber("timer", timer.Timer);
        else w.WriteNull("timer");
        var hits = SceneManager.ComponentsOfType<Bus_Colliders>().FirstOrDefault(b => b.IsActiveAndEnabled);
        if (hits != null) w.WriteNumber("demage", hits.demage);
        else w.WriteNull("demage");
        var seated = SceneManager.ComponentsOfType<SeatedCount>().FirstOrDefault();
        if (seated != null) w.WriteNumber("seated", seated.Seated);
        else w.WriteNull("seated");
        // The level is the first entry of Levels that is itself active; with no manager or no
        // active entry, both stopsLeft and traffic come out null.
        var level = SceneManager.ComponentsOfType<Level_Manager>().FirstOrDefault()?.Levels.FirstOrDefault(l => l.ActiveSelf);
        if (level != null) w.WriteNumber("stopsLeft", StopsLeft(level));
        else w.WriteNull("stopsLeft");
        // Traffic is counted only while a level is active, so 0 means a level without traffic and
        // null means no level.
        if (level != null) w.WriteNumber("traffic", GameObject.FindGameObjectsWithTag("Traffic").Length);
        else w.WriteNull("traffic");
    }

    /// <summary>Stops of a level that have not been used yet, shown or still hidden.</summary>
    internal static int StopsLeft(GameObject level)
    {
        // Pick-ups and drop-offs count separately: three pick-ups with one used and two unused
        // drop-offs give 2 + 2 = 4.
        var picks = new List<pickpassanger>();
        var drops = new List<droppassangers>();
        level.GetComponentsInChildren(picks);
        level.GetComponentsInChildren(drops);
        return picks.Count(p => !p.Used) + drops.Count(d => !d.Used);
    }
}
