using System.Numerics;

namespace HostEngine.Input;

/// <summary>What an input source reports for one frame: the primary button and the pointer.</summary>
public struct InputState
{
    /// <summary>The primary pointer is down (mouse button or first touch).</summary>
    public bool PrimaryDown;

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public Vector2 Pointer;

    /// <summary>The button went down and up again within the frame; it still counts as a press and a release.</summary>
    public bool TappedWithinFrame;

    /// <summary>The pause key is down, or went down since the last frame.</summary>
    public bool PauseKey;
}
