using System.Numerics;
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

    public static Camera3D ToRaylibCamera(Vector3 position, Quaternion rotation, float fieldOfViewDegrees)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(ToRaylib(position), ToRaylib(position + forward), ToRaylib(up), fieldOfViewDegrees, CameraProjection.Perspective);
    }
}
