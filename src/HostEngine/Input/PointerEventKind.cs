namespace HostEngine.Input;

/// <summary>What the primary pointer did in one line of a pointer recording.</summary>
public enum PointerEventKind
{
    Press,
    Move,
    Release,
}
