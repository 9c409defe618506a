using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Kits;
using Kerbside.Kits.Ads;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Engine;

/// <summary>A new host starts as a fresh process would: every static that joined the one reset is back where it began.</summary>
public class ProcessStateTests
{
    private static class CountingService
    {
        public static int Calls = 5;

        static CountingService() => ProcessState.Join(static () => Calls = 5);
    }

    [Fact]
    public void A_new_host_puts_the_statics_of_the_game_the_kits_and_the_engine_back_as_a_fresh_process_has_them()
    {
        GameRun.Empty();
        Main_Menu.levlnum = 7;
        Game_ui.x = 1;
        AdNetworkSettings.LoadDelay = 9f;
        DriveKeys.Set(DriveAction.Horn, 0, Key.J);
        Time.TimeScale = 0.25f;
        AudioListener.volume = 0.5f;
        CountingService.Calls = 40;

        // The bare engine's host: the game's and the kits' statics are reset by the same rule.
        Bare.Start();
        Assert.Equal(0, Main_Menu.levlnum);
        Assert.Equal(0, Game_ui.x);
        Assert.Equal(AdNetworkSettings.DefaultLoadDelay, AdNetworkSettings.LoadDelay);
        Assert.Equal(DriveKeys.Default(DriveAction.Horn, 0), DriveKeys.Get(DriveAction.Horn, 0));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(5, CountingService.Calls);
    }

    private static readonly Assembly[] ComponentAssemblies =
        [typeof(Component).Assembly, typeof(KitsAssembly).Assembly, typeof(GameSetup).Assembly, typeof(ProcessStateTests).Assembly];

    /// <summary>
    /// Every settable static of every component class, given a value other than its fresh one, is
    /// back at the fresh one in the next host: a static added without joining the reset is named here.
    /// </summary>
    [Fact]
    public void Every_static_of_every_component_starts_the_next_host_fresh()
    {
        var fields = ComponentAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .ToList();
        Assert.Contains(fields, f => f.DeclaringType == typeof(Main_Menu));

        GameRun.Empty();
        var fresh = fields.Select(f => f.GetValue(null)).ToArray();
        var kept = new List<string>();
        try
        {
            var changed = new List<int>();
            for (int i = 0; i < fields.Count; i++)
            {
                if (Other(fields[i].FieldType, fresh[i]) is not { } other) continue;
                fields[i].SetValue(null, other.Value);
                changed.Add(i);
            }
            Assert.True(changed.Count > 10, $"only {changed.Count} statics could be given another value");

            GameRun.Empty();
            foreach (var i in changed)
            {
                var now = fields[i].GetValue(null);
                bool same = fields[i].FieldType.IsValueType || fields[i].FieldType == typeof(string) ? Equals(now, fresh[i]) : (now == null) == (fresh[i] == null);
                if (!same) kept.Add($"{fields[i].DeclaringType!.Name}.{fields[i].Name.Replace("k__BackingField", "").Trim('<', '>')}");
            }
        }
        finally
        {
            for (int i = 0; i < fields.Count; i++) fields[i].SetValue(null, fresh[i]);
        }
        Assert.True(kept.Count == 0, $"kept its value into a new host (join ProcessState where it is declared): {string.Join(", ", kept)}");
    }

    /// <summary>A value of the field's type other than <paramref name="v"/>, or null when none is easily made.</summary>
    private static StrongBox<object?>? Other(Type t, object? v)
    {
        if (t == typeof(bool)) return new(!(bool)v!);
        if (t == typeof(string)) return new((string?)v + "x");
        if (t.IsEnum) return new(Enum.ToObject(t, Convert.ToInt64(v) + 1));
        if (t.IsPrimitive) return new(Convert.ChangeType(Convert.ToDouble(v) + 1, t));
        if (Nullable.GetUnderlyingType(t) is { } inner) return v == null ? Other(inner, Activator.CreateInstance(inner)) : new(null);
        if (t.IsValueType)
        {
            var box = RuntimeHelpers.GetUninitializedObject(t);
            var number = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault(f => f.FieldType == typeof(int));
            if (number == null) return null;
            number.SetValue(box, (int)number.GetValue(v)! + 1);
            return new(box);
        }
        if (v != null) return new(null);
        if (t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) return null;
        return new(RuntimeHelpers.GetUninitializedObject(t));
    }
}
