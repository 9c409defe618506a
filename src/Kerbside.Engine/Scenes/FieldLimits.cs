using System.Reflection;

namespace Kerbside.Engine;

/// <summary>The limits of one field as the loader applies them; a field declared non-nullable takes no null, nor do its entries.</summary>
internal readonly record struct FieldLimits(double Min, double Max, bool Given, int MinEntries, int MaxEntries, bool NoNull = false, bool NoNullEntries = false)
{
    public static readonly FieldLimits None = new(-SceneLimits.DefaultReal, SceneLimits.DefaultReal, false, 0, int.MaxValue);

    private static readonly NullabilityInfoContext Nullability = new();

    public static FieldLimits Of(MemberInfo m)
    {
        var r = m.GetCustomAttribute<RangeAttribute>();
        var e = m.GetCustomAttribute<EntriesAttribute>();
        NullabilityInfo info;
        lock (Nullability) info = m is FieldInfo f ? Nullability.Create(f) : Nullability.Create((PropertyInfo)m);
        var entry = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
        return new FieldLimits(r?.Min ?? None.Min, r?.Max ?? None.Max, r != null, e?.Min ?? 0, e?.Max ?? int.MaxValue,
            info.WriteState == NullabilityState.NotNull, entry?.WriteState == NullabilityState.NotNull);
    }

    public static FieldLimits Range(double min, double max) => None with { Min = min, Max = max, Given = true };

    /// <summary>What applies to each entry of an array or list with these limits.</summary>
    public FieldLimits Entry => this with { MinEntries = 0, MaxEntries = int.MaxValue, NoNull = NoNullEntries, NoNullEntries = false };
}
