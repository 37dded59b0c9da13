namespace HostEngine.Content;

/// <summary>
/// The values a content file may give a number field (each part of a vector field): a size, a
/// radius or a mass that the physics can build a body from. Fields without one take any finite
/// number within <see cref="ContentLimits.Magnitude"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRangeAttribute : Attribute
{
    public ContentRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }
}
