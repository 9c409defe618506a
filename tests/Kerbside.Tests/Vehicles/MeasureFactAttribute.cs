using System.Numerics;
using Kerbside.Engine;
using Kerbside.Tests.Physics;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>Runs only when KERBSIDE_MEASURE=1: timings are for reading, never for passing or failing.</summary>
public sealed class MeasureFactAttribute : FactAttribute
{
    public MeasureFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("KERBSIDE_MEASURE") != "1") Skip = "a measurement: run with KERBSIDE_MEASURE=1";
    }
}
