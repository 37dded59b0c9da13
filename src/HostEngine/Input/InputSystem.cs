using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Input;

/// <summary>
/// Named button actions and the pointer, sampled once a frame from the input source. The one
/// action is "Fire1": the primary pointer (mouse button or first touch).
/// </summary>
public sealed class InputSystem
{
    public const string Fire1 = "Fire1";

    private InputState _state;
    private bool _held;
    private bool _pressed;
    private bool _released;

    public IInputSource? Source { get; set; }

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public Vector2 PointerPosition => _state.Pointer;

    public bool GetButtonDown(string action) => IsFire(action) && _pressed;

    public bool GetButton(string action) => IsFire(action) && _held;

    public bool GetButtonUp(string action) => IsFire(action) && _released;

    internal void Sample(ScreenInfo screen)
    {
        var wasHeld = _held;
        if (Source is not null)
            Source.Sample(ref _state, screen);
        else
            _state.TappedWithinFrame = false;
        _held = _state.PrimaryDown;
        _pressed = (!wasHeld && _held) || _state.TappedWithinFrame;
        _released = (wasHeld && !_held) || (_state.TappedWithinFrame && !_held);
    }

    private static bool IsFire(string action)
    {
        if (action == Fire1)
            return true;
        throw new ArgumentException($"Unknown input action '{action}'.", nameof(action));
    }
}
