using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// Marks the UI element on this object as something others are laid over: a plate under a label
/// or a panel's controls, a band along the top, a cover that dims or catches everything behind a
/// panel. Layout checks let other elements overlap it. A plate stays inside its parent like any
/// element; one that <see cref="Bleeds"/> reaches past it on purpose, to the screen's edges.
/// </summary>
public sealed class UiBackdrop : Behaviour
{
    [Authored]
    public bool Bleeds;
}
