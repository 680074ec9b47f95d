namespace Dentro.Engine.Core;

/// <summary>
/// The sane range of a number field set from content, both ends included. A document value outside it is refused
/// at load with an error naming the field and the range, and the field keeps the value its class gives it, so a
/// typing slip can never make a frame take seconds. Code may still set any value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
