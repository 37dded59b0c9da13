namespace HostEngine.Physics;

/// <summary>How a body of the physics world moves.</summary>
internal enum PhysicsMotion
{
    /// <summary>Never moves; a collider with no rigid body until its transform first moves.</summary>
    Static,

    /// <summary>Follows its transform, pushing what lies in its way.</summary>
    Kinematic,

    /// <summary>Moved by forces, contacts and joints; writes its pose back.</summary>
    Dynamic,
}
