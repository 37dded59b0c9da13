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

    /// <summary>
    /// Turns the launcher at once to face the target point's bearing: a quick tap fires where it
    /// was tapped, not where the launcher happened to face.
    /// </summary>
    public void FaceTarget()
    {
        var remaining = BearingToTarget();
        if (remaining != 0f)
            Transform.Rotate(Vector3.UnitY, remaining, Space.Self);
    }

    /// <summary>
    /// Signed degrees about the own up axis from the launcher's heading to the target's bearing
    /// (positive to the right), measured flat; 0 when the target is straight above or below.
    /// </summary>
    public float BearingToTarget()
    {
        var t = Transform;
        var up = t.Up;
        var toTarget = _targetPoint - t.Position;
        var flat = toTarget - up * Vector3.Dot(toTarget, up);
        if (flat.LengthSquared() < 1e-12f)
            return 0f;
        var forward = t.Forward;
        var right = t.Right;
        return (float)(Math.Atan2(Vector3.Dot(flat, right), Vector3.Dot(flat, forward)) * (180 / Math.PI));
    }

    protected override void OnPhysicsStep()
    {
        var t = Transform;
        var toTarget = _targetPoint - t.Position;
        var step = Clock.FixedDeltaTime * _rotationSpeed;
        if (AngleDegrees(t.Forward, toTarget) <= StepSlackDegrees)
            return;

        // A whole step while the target is further off than one; the last step turns by what
        // remains of the bearing, so the launcher comes to rest on it rather than up to a step
        // short, and a target above or below no longer sets it rocking.
        var remaining = MathF.Abs(BearingToTarget());
        if (remaining <= StepSlackDegrees)
            return;
        var turn = MathF.Min(step, remaining);
        var right = t.Right;
        var aRight = Angle(right, toTarget);
        var aLeft = Angle(-right, toTarget);
        t.Rotate(Vector3.UnitY, aRight < aLeft ? turn : -turn, Space.Self);
    }
}
