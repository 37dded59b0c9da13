namespace HostEngine.Rendering;

/// <summary>
/// A component that lends its shape to a <see cref="ShapeRenderer"/> beside it that draws "from the
/// collider" (the colliders do), so drawing needs to know nothing of physics.
/// </summary>
internal interface IShapeSource
{
    bool TryGetDrawnShape(out ShapeGeometry geometry);
}
