namespace HostEngine.Content;

/// <summary>The bounds every authored number is held to, so that no value reaches the physics that it cannot take.</summary>
public static class ContentLimits
{
    /// <summary>The largest magnitude of any authored number: far beyond any use, far below the float's end.</summary>
    public const double Magnitude = 1e6;

    /// <summary>How far from the origin an object may be placed.</summary>
    public const double WorldExtent = 1e4;

    /// <summary>The smallest and largest size of a shape, and of an object's scale.</summary>
    public const double MinSize = 1e-3;

    public const double MaxSize = 1e3;

    /// <summary>The largest content file and preference store read, in bytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
}
