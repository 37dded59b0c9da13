using System.Numerics;
using HostEngine.Core;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The one place where the engine's left-handed frame (x right, y up, z forward) becomes raylib's
/// right-handed one (x right, y up, the camera looking down −z). Mirroring z is enough: a point
/// to the engine camera's right stays on the right of the screen, and up stays up.
/// </summary>
internal static class DrawingFrame
{
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// An engine world matrix (row vectors, as System.Numerics has them) as the model matrix of an
    /// instance in raylib's layout, mirrored into the drawing frame: S·M·S with S the z mirror, so
    /// the turn stays proper and the meshes' winding stays outward. The colour takes the matrix's
    /// unused last row, which the scene shader reads and restores; glow adds 2 to alpha.
    /// </summary>
    public static Matrix4x4 Instance(in Matrix4x4 world, UiColor color, bool glow) => new(
        world.M11, world.M21, -world.M31, world.M41,
        world.M12, world.M22, -world.M32, world.M42,
        -world.M13, -world.M23, world.M33, -world.M43,
        color.R, color.G, color.B, Math.Clamp(color.A, 0f, 1f) + (glow ? 2f : 0f));

    /// <summary>The colour <see cref="Instance"/> packed into a model matrix.</summary>
    public static UiColor InstanceColor(in Matrix4x4 instance) => new(instance.M41, instance.M42, instance.M43, instance.M44 >= 1.5f ? instance.M44 - 2f : instance.M44);

    /// <summary>A point through an instance's model matrix as the shader applies it (its colour row put back).</summary>
    public static Vector3 ThroughInstance(in Matrix4x4 instance, Vector3 point) => new(
        instance.M11 * point.X + instance.M12 * point.Y + instance.M13 * point.Z + instance.M14,
        instance.M21 * point.X + instance.M22 * point.Y + instance.M23 * point.Z + instance.M24,
        instance.M31 * point.X + instance.M32 * point.Y + instance.M33 * point.Z + instance.M34);

    public static Camera3D ToRaylibCamera(Vector3 position, Quaternion rotation, float fieldOfViewDegrees)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(ToRaylib(position), ToRaylib(position + forward), ToRaylib(up), fieldOfViewDegrees, CameraProjection.Perspective);
    }
}
