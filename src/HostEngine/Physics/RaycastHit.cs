/*
 * Carries the nearest hit out of PhysicsWorld.Raycast; rejected arguments leave it default, with
 * Collider null.
 */
using System.Numerics;

namespace HostEngine.Physics;

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);
