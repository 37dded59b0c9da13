using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Rendering;

/// <summary>
/// A mark on the ground where the launcher aims, shown while the player holds the pointer down
/// to aim, so the press-and-hold reads as aiming before the first rocket ever flies.
/// </summary>
public sealed class AimMarker : Behaviour
{
    private const float Lift = 0.03f;

    private ShapeRenderer? _shape;

    protected override void OnFirstFrame()
    {
        _shape = GetComponent<ShapeRenderer>();
        Show(false);
    }

    protected override void OnFrame()
    {
        var player = PlayerInstance.Instance;
        var rotation = player?.GetComponent<PlayerRotation>();
        var aiming = player is not null && rotation is not null && player.ReadyToLounch
            && Engine.Input.GetButton(InputSystem.Fire1);
        Show(aiming);
        if (aiming)
            Transform.Position = rotation!.TargetPoint + new Vector3(0f, Lift, 0f);
    }

    private void Show(bool visible)
    {
        if (_shape is not null && _shape.Enabled != visible)
            _shape.Enabled = visible;
    }
}
