namespace Kerbside.Game.Level.Map;

/// <summary>A route that cannot be traced: which leg, which of its fields, and what is wrong.</summary>
public sealed class RouteException : Exception
{
    public RouteException(int leg, string field, string problem)
        : base($"{Name(leg, field)}: {problem}")
    {
        Leg = leg;
        Field = Name(leg, field);
        Problem = problem;
    }

    /// <summary>Index of the leg at fault; -1 for the list as a whole.</summary>
    public int Leg { get; }

    /// <summary>Like "legs[2].road" (or "legs" for the list).</summary>
    public string Field { get; }
    public string Problem { get; }

    private static string Name(int leg, string field) => leg < 0 ? "legs" : $"legs[{leg}].{field}";
}
