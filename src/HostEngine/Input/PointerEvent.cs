namespace HostEngine.Input;

/// <summary>
/// One line of a pointer recording: in frame <see cref="Frame"/> the pointer did
/// <see cref="Kind"/> at (<see cref="X"/>, <see cref="Y"/>), in pixels of the reference screen
/// from its top-left corner.
/// </summary>
public readonly record struct PointerEvent(int Frame, PointerEventKind Kind, double X, double Y);
