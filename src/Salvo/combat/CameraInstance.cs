using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Miscellaneous;

/// <summary>
/// Moves the game's camera: toward a target while it has one, otherwise back to the pose it had
/// on its first frame, covering a fixed share of the gap every physics step.
/// </summary>
public sealed class CameraInstance : Singleton<CameraInstance>
{
    [Authored]
    private float _targetPositionLerp = 0.1f;

    [Authored]
    private float _targetRotationLerp = 0.1f;

    [Authored]
    private Transform? _target;

    /// <summary>
    /// Seconds over which a change of what the camera goes to (a target taken or let go) eases in:
    /// the share of the gap covered per step grows from nothing to the factors above, so the camera
    /// sets off gently instead of leaping a tenth of a long gap in the first step. 0: no easing.
    /// </summary>
    [Authored]
    [ContentRange(0, 10)]
    private float _handOverTime = 0f;

    private Transform? _goal;
    private float _sinceHandOver = float.PositiveInfinity;

    private Vector3 _startPosition;
    private Quaternion _startRotation = Quaternion.Identity;

    /// <summary>What the camera follows, or null when it is going back to its start pose.</summary>
    public Transform? Target => _target is not null && Alive.Is(_target.SceneObject) ? _target : null;

    public Vector3 StartPosition => _startPosition;

    public Quaternion StartRotation => _startRotation;

    public override void Initialize()
    {
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
    }

    public void SetTarget(Transform? target) => _target = target;

    public void DisableFollow() => _target = null;

    /// <summary>Normalised linear interpolation that goes the short way round the double cover.</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        if (Quaternion.Dot(from, to) < 0f)
            to = Quaternion.Negate(to);
        var q = new Quaternion(
            from.X + (to.X - from.X) * t,
            from.Y + (to.Y - from.Y) * t,
            from.Z + (to.Z - from.Z) * t,
            from.W + (to.W - from.W) * t);
        return Quaternion.Normalize(q);
    }

    protected override void OnPhysicsStep()
    {
        var t = Transform;
        Vector3 goalPosition;
        Quaternion goalRotation;
        if (Target is { } target)
        {
            goalPosition = target.Position;
            goalRotation = target.Rotation;
        }
        else
        {
            goalPosition = _startPosition;
            goalRotation = _startRotation;
        }

        var ease = HandOverEase(Target);
        var k = Math.Clamp(_targetPositionLerp, 0f, 1f) * ease;
        t.Position += (goalPosition - t.Position) * k;
        t.Rotation = Nlerp(t.Rotation, goalRotation, Math.Clamp(_targetRotationLerp, 0f, 1f) * ease);
    }

    /// <summary>1 once the last hand-over has eased in; a smooth rise from 0 to 1 over <see cref="_handOverTime"/> after it.</summary>
    private float HandOverEase(Transform? goal)
    {
        // A target that vanished with its rocket hands over as surely as one let go.
        if (!ReferenceEquals(goal, _goal))
        {
            _goal = goal;
            _sinceHandOver = 0f;
        }

        if (_handOverTime <= 0f || _sinceHandOver >= _handOverTime)
            return 1f;
        _sinceHandOver += Clock.FixedDeltaTime;
        var p = Math.Clamp(_sinceHandOver / _handOverTime, 0f, 1f);
        return p * p * (3f - 2f * p);
    }
}
