using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Ui;
using Salvo.Combat;
using Salvo.Levels;
using Salvo.Screens;

namespace Salvo.Hud;

/// <summary>
/// Tells a new player how to play on the first levels, then fades away. As a first-press hint it
/// shows from the start until their first press on the game (a press on a button does not
/// count). As a steering hint it shows while a rocket is in the air, from the first launch until
/// the first steer: a frame in which the held pointer moves while a rocket flies, which is what
/// turns the rocket. Between rockets, and while a panel covers the play, either is out of sight.
/// </summary>
public sealed class FirstLevelHint : Behaviour
{
    [Authored]
    private float _fadeOut = 0.3f;

    /// <summary>On how many of the first levels the hint is shown.</summary>
    [Authored]
    [ContentRange(1, 1000)]
    private int _levels = 1;

    [Authored]
    private bool _untilSteer = false;

    private UiGroup? _group;
    private bool _shown;
    private bool _leaving;
    private bool _steerFrame;
    private Vector2 _lastPointer;

    /// <summary>True while the hint is up, until it starts to fade.</summary>
    public bool IsShowing => _shown && !_leaving;

    protected override void OnFirstFrame()
    {
        _group = GetComponent<UiGroup>();
        if ((LevelsList.Instance is { } list ? PlayedLevel.Of(Engine).Index(list) : 0) >= _levels)
        {
            SceneObject.SetActive(false);
            return;
        }

        _shown = !_untilSteer;
        if (!_shown && _group is not null)
            _group.Alpha = 0f;
    }

    protected override void OnFrame()
    {
        if (_leaving)
            return;
        if (!_untilSteer)
        {
            if (_group is not null)
                _group.Alpha = FieldCover.IsCovered(Engine) ? 0f : 1f;
            if (Engine.Input.GetButtonDown(InputSystem.Fire1))
                Leave();
            return;
        }

        var flying = RocketInAir(Engine.Components.Enabled<Rocket>());
        _shown = flying && !FieldCover.IsCovered(Engine);
        if (_group is not null)
            _group.Alpha = _shown ? 1f : 0f;

        if (Steered(flying) && _shown)
            Leave();
    }

    /// <summary>The pointer moved while held since the last frame, with a rocket in flight; the press frame itself turns nothing.</summary>
    private bool Steered(bool flying)
    {
        var input = Engine.Input;
        var pointer = input.PointerPosition;
        var held = input.GetButton(InputSystem.Fire1) && !input.GetButtonDown(InputSystem.Fire1);
        var steered = flying && held && _steerFrame && pointer != _lastPointer;
        _steerFrame = input.GetButton(InputSystem.Fire1);
        _lastPointer = pointer;
        return steered;
    }

    /// <summary>A rocket launched and not yet come down: made, climbing or steered.</summary>
    private static bool RocketInAir(IReadOnlyList<Rocket> rockets)
    {
        for (var i = 0; i < rockets.Count; i++)
        {
            if (rockets[i].Stage is RocketStage.Created or RocketStage.Stage1 or RocketStage.Stage2)
                return true;
        }

        return false;
    }

    private void Leave()
    {
        _leaving = true;
        if (_group is null)
        {
            SceneObject.SetActive(false);
            return;
        }

        Engine.Tweens.Sequence().Append(_group.MakeFade(0f, _fadeOut)).Completed += Hide;
    }

    private void Hide()
    {
        if (Alive.Is(this))
            SceneObject.SetActive(false);
    }
}
