using System.Numerics;

namespace HostEngine.Ui;

/// <summary>A rectangle in screen pixels, measured from the bottom-left corner like the pointer.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
