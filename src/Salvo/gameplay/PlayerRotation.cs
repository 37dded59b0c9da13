using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

/// <summary>Turns the launcher about its own up axis toward the target point at a fixed rate.</summary>
public sealed class PlayerRotation : Behaviour
{
    [Authored]
    private int _rotationSpeed = 30;

    [Authored]
    private Vector3 _targetPoint;

    public Vector3 TargetPoint => _targetPoint;

    public int RotationSpeed => _rotationSpeed;

    public void SetTargetPoint(Vector3 target) => _targetPoint = target;

    /// <summary>The unsigned angle in degrees; 0 when either vector has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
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
        if (Angle(t.Forward, toTarget) <= step)
            return;
        var right = t.Right;
        var aRight = Angle(right, toTarget);
        var aLeft = Angle(-right, toTarget);
        t.Rotate(Vector3.UnitY, aRight < aLeft ? step : -step, Space.Self);
    }
}
