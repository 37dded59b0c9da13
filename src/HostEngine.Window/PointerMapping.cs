using System.Numerics;

namespace HostEngine.Window;

/// <summary>The window reports the pointer from its top-left corner; the engine counts from the bottom left.</summary>
internal static class PointerMapping
{
    public static Vector2 FromWindow(Vector2 topLeft, int windowHeight) => new(topLeft.X, windowHeight - topLeft.Y);

    /// <summary>The inverse, for drawing: a point from the bottom left as a window pixel from the top left.</summary>
    public static Vector2 ToWindow(Vector2 bottomLeft, int windowHeight) => new(bottomLeft.X, windowHeight - bottomLeft.Y);
}
