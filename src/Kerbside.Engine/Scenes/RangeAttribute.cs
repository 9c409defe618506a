namespace Kerbside.Engine;

/// <summary>
/// The values a number field may take in a scene file: the number itself, each entry of an array or list
/// of numbers, each part of a vector. The load stops on anything outside, naming the value and the range.
/// A number field without one takes any whole number, or any real number within
/// <see cref="SceneLimits.DefaultReal"/> either way.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
