namespace HostEngine.Core;

/// <summary>A colour with components in 0..1.</summary>
public record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0);
}
