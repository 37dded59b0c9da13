using System.Numerics;

namespace HostEngine.Input;

/// <summary>
/// What an input source reports for one frame: the primary button and the pointer. Whether the
/// button went down or up since the last sample is told apart from whether it is down now, so a
/// press and its release inside one frame still reach the game as both.
/// </summary>
public struct InputState
{
    /// <summary>The primary pointer is down at the moment of the sample (mouse button or first touch).</summary>
    public bool PrimaryDown;

    /// <summary>The primary pointer went down since the last sample; it may be up again already.</summary>
    public bool Pressed;

    /// <summary>The primary pointer went up since the last sample; it may be down again already.</summary>
    public bool Released;

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public Vector2 Pointer;

    /// <summary>The pause key is down, or went down since the last frame.</summary>
    public bool PauseKey;

    /// <summary>The back key (Esc) is down, or went down since the last frame.</summary>
    public bool BackKey;
}
