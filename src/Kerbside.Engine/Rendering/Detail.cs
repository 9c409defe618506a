namespace Kerbside.Engine;

/// <summary>How much the renderer draws: "low" shortens every draw distance for slow machines.</summary>
public static class Detail
{
    /// <summary>Multiplies every draw distance and the distance beyond which nothing is drawn (1 = full detail).</summary>
    public static float DistanceScale { get; set; } = 1f;

    public static string Level => DistanceScale >= 1f ? "high" : "low";
}
