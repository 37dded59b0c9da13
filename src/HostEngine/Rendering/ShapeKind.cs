namespace HostEngine.Rendering;

/// <summary>The primitive a <see cref="ShapeRenderer"/> draws.</summary>
public enum ShapeKind
{
    /// <summary>Whatever the collider on the same object is, at its size and centre.</summary>
    FromCollider,
    Box,
    Sphere,

    /// <summary>Along the local up axis; the height is end to end, caps included.</summary>
    Capsule,

    /// <summary>A flat rectangle facing up, <see cref="ShapeRenderer.Size"/> X wide and Z deep.</summary>
    Plane,

    /// <summary>Along the local up axis, <see cref="ShapeRenderer.Radius"/> round and <see cref="ShapeRenderer.Height"/> tall.</summary>
    Cylinder,

    /// <summary>
    /// A flat band facing up, <see cref="ShapeRenderer.Radius"/> round on the outside with a hole
    /// of <see cref="ShapeGeometry.RingHole"/> of that: a marking on what it lies on, like a plane.
    /// </summary>
    Ring,
}
