using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Rendering;

/// <summary>
/// While the player holds the pointer down to aim: a line from the muzzle along the way the
/// launcher faces, out to the aimed distance, and a mark on the ground at its end. Both show the
/// launch direction, not the pointer: the launcher fires where it faces at the release, so the
/// mark trails the pointer while the launcher is still turning and settles on it once it has.
/// </summary>
public sealed class AimMarker : Behaviour
{
    private const float Lift = 0.03f;

    /// <summary>A unit-long shape along its own forward axis, stretched from the muzzle to the mark.</summary>
    [Authored]
    private Transform? _line = null;

    private ShapeRenderer? _shape;
    private ShapeRenderer? _lineShape;

    protected override void OnFirstFrame()
    {
        _shape = GetComponent<ShapeRenderer>();
        _lineShape = _line?.SceneObject.GetComponent<ShapeRenderer>();
        Show(false);
    }

    protected override void OnFrame()
    {
        var player = PlayerInstance.Instance;
        var rotation = player?.GetComponent<PlayerRotation>();
        var muzzle = player?.SpownPoint;
        var aiming = player is not null && rotation is not null && player.ReadyToLounch
            && muzzle is not null && Alive.Is(muzzle.SceneObject)
            && Engine.Input.GetButton(InputSystem.Fire1);
        Show(aiming);
        if (!aiming)
            return;

        var from = muzzle!.Position;
        var end = LaunchPoint(from, muzzle.Forward, rotation!.TargetPoint);
        Transform.Position = end + new Vector3(0f, Lift, 0f);
        if (_line is not null)
            Stretch(_line, from, end);
    }

    /// <summary>
    /// Where the launch direction meets the aimed distance: as far out on the ground as the target
    /// point, along the muzzle's heading, at the target point's height.
    /// </summary>
    public static Vector3 LaunchPoint(Vector3 muzzle, Vector3 muzzleForward, Vector3 target)
    {
        var heading = new Vector3(muzzleForward.X, 0f, muzzleForward.Z);
        var reach = new Vector2(target.X - muzzle.X, target.Z - muzzle.Z).Length();
        if (heading.LengthSquared() < 1e-8f)
            return target;
        heading = Vector3.Normalize(heading);
        return new Vector3(muzzle.X + heading.X * reach, target.Y, muzzle.Z + heading.Z * reach);
    }

    private static void Stretch(Transform line, Vector3 from, Vector3 to)
    {
        var along = to - from;
        var length = along.Length();
        if (length < 1e-4f)
        {
            line.LocalScale = new Vector3(1f, 1f, 0f);
            return;
        }

        var dir = along / length;
        var yaw = MathF.Atan2(dir.X, dir.Z);
        var pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        line.SetPositionAndRotation((from + to) * 0.5f, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f));
        line.LocalScale = new Vector3(1f, 1f, length);
    }

    private void Show(bool visible)
    {
        if (_shape is not null && _shape.Enabled != visible)
            _shape.Enabled = visible;
        if (_lineShape is not null && _lineShape.Enabled != visible)
            _lineShape.Enabled = visible;
    }
}
