using System.Collections;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Rendering;
using HostEngine.Routines;
using Orrery.Systems.GlobalEvents;
using Salvo.Levels;

/// <summary>
/// The player's hold-aim-release gesture: while the button is held the point under the pointer
/// is the launcher's target, and the release fires.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    private const float AimDistance = 1000f;

    /// <summary>A release this soon after its press is a tap: it fires toward the tapped point.</summary>
    public const float TapSeconds = 0.1f;

    private PlayerRotation? _playerRotation;
    private PlayerInstance? _playerInstance;
    private Camera? _сamera;
    private bool _readyToInput = true;
    private GlobalEventsSystem? _events;
    private LevelComplete? _levelEnd;
    private double _pressedAt = double.NegativeInfinity;

    public bool ReadyToInput => _readyToInput;

    public void DestroyAfterInput() => SceneObject.Destroy(this);

    public IEnumerator WaitLevelStartRoutine()
    {
        var input = Engine.Input;
        yield return new WaitUntil(() => input.GetButtonDown(InputSystem.Fire1));
        GlobalEventsSystem.Instance?.Invoke(GlobalEventType.LevelStart);
    }

    protected override void OnFirstFrame()
    {
        _playerInstance = PlayerInstance.Instance;
        _playerRotation = _playerInstance?.GetComponent<PlayerRotation>();
        _сamera = Engine.Cameras.Main;
        var missing = _playerInstance is null ? "a PlayerInstance"
            : _playerRotation is null ? $"a PlayerRotation on '{_playerInstance.SceneObject.Name}'"
            : _сamera is null ? "a main camera"
            : null;
        if (missing is not null)
        {
            Engine.Log.Error($"PlayerInput on '{SceneObject.Name}' finds no {missing}; the launcher takes no input.");
            Enabled = false;
            return;
        }

        StartRoutine(WaitLevelStartRoutine());
        _events = GlobalEventsSystem.Instance;
        _events?.Subscribe(GlobalEventType.Victory, DestroyAfterInput);
        _levelEnd = LevelComplete.Find(Engine);
        if (_levelEnd is not null)
            _levelEnd.Failed += DestroyAfterInput;
    }

    protected override void OnFrame()
    {
        if (!Alive.Is(_playerInstance) || !_playerInstance!.ReadyToLounch)
            return;
        var input = Engine.Input;
        var pressed = input.GetButtonDown(InputSystem.Fire1);
        if (pressed)
        {
            _events?.Invoke(GlobalEventType.PlayerControl);
            _readyToInput = true;
            _pressedAt = Clock.RealTimeAsDouble;
        }
        else if (!_readyToInput)
        {
            return;
        }

        // A tap inside one frame is its press and then its release: it aims as any press does.
        // A tap (that one, or a release within a tenth of a second) gives the launcher no time to
        // turn, so it turns at once and fires toward the tapped point; a longer hold fires the
        // way the launcher has turned to.
        var held = input.GetButton(InputSystem.Fire1);
        if (held || pressed)
            Aim(input);
        if (!held && input.GetButtonUp(InputSystem.Fire1))
        {
            if (pressed || Clock.RealTimeAsDouble - _pressedAt < TapSeconds)
                _playerRotation?.FaceTarget();
            _playerInstance.LounchRocket();
            _readyToInput = false;
        }
    }

    private void Aim(InputSystem input)
    {
        if (!Alive.Is(_сamera) || !Alive.Is(_playerRotation))
            return;
        var ray = _сamera!.ScreenPointToRay(input.PointerPosition);
        if (Engine.Physics.Raycast(ray.Origin, ray.Direction, AimDistance, out var hit))
            _playerRotation!.SetTargetPoint(hit.Point);
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_events))
            _events!.Unsubscribe(GlobalEventType.Victory, DestroyAfterInput);
        _events = null;
        if (_levelEnd is not null)
            _levelEnd.Failed -= DestroyAfterInput;
        _levelEnd = null;
    }
}
