using System.Numerics;

namespace HostEngine.Input;

/// <summary>
/// Gets the first look at every new press of the primary pointer. A press it claims belongs to
/// it until the pointer is released: the named actions see neither the press nor its release.
/// The UI claims presses that land on its controls, so they never reach the game behind them.
/// </summary>
public interface IPointerRouter
{
    /// <summary>A press began at <paramref name="pointer"/>; true claims it.</summary>
    bool ClaimPress(Vector2 pointer);

    /// <summary>The claimed press ended at <paramref name="pointer"/>.</summary>
    void ReleasePress(Vector2 pointer);
}
