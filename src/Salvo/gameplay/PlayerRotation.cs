using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

/// <summary>Turns the launcher about its own up axis toward the target point at a fixed rate.</summary>
public sealed class PlayerRotation : Behaviour
{
    [Authored]
    [ContentRange(1, 3600)]
    private int _rotationSpeed = 30;

    [Authored]
    private Vector3 _targetPoint;

    public Vector3 TargetPoint => _targetPoint;

    public int RotationSpeed => _rotationSpeed;

    public void SetTargetPoint(Vector3 target) => _targetPoint = target;

    // Slack for the rounding of the vectors themselves (a few millionths of a degree), so that a
    // target exactly one step away counts as reached.
    private const double StepSlackDegrees = 1e-4;

    /// <summary>The unsigned angle in degrees; 0 when either vector has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to) => (float)AngleDegrees(from, to);

    /// <summary>
    /// The angle from the sine and cosine parts in double precision: the arc-cosine of a
    /// single-precision dot product is off by a few ten-thousandths of a degree near small angles.
    /// </summary>
    private static double AngleDegrees(Vector3 from, Vector3 to)
    {
        double fx = from.X, fy = from.Y, fz = from.Z, tx = to.X, ty = to.Y, tz = to.Z;
        var cx = (fy * tz) - (fz * ty);
        var cy = (fz * tx) - (fx * tz);
        var cz = (fx * ty) - (fy * tx);
        var sin = Math.Sqrt((cx * cx) + (cy * cy) + (cz * cz));
        var cos = (fx * tx) + (fy * ty) + (fz * tz);
        if (sin == 0 && cos == 0)
            return 0;
        return Math.Atan2(sin, cos) * (180 / Math.PI);
    }

    protected override void OnFirstFrame()
    {
        // One unit straight ahead: the launcher holds still until the first aim.
        _targetPoint = Transform.Position + Transform.Forward;
    }

    protected override void OnPhysicsStep()
    {
        var t = Transform;
        var toTarget = _targetPoint - t.Position;
        var step = Clock.FixedDeltaTime * _rotationSpeed;
        if (AngleDegrees(t.Forward, toTarget) <= step + StepSlackDegrees)
            return;
        var right = t.Right;
        var aRight = Angle(right, toTarget);
        var aLeft = Angle(-right, toTarget);
        t.Rotate(Vector3.UnitY, aRight < aLeft ? step : -step, Space.Self);
    }
}
