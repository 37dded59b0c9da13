using HostEngine.Core;

namespace Salvo.Combat;

/// <summary>
/// Whoever sells the player what changes a rocket in play (the shop): the numbers the launcher
/// and the rocket read as each one is made, and the colours they are painted in.
/// </summary>
public interface ILoadoutSource
{
    Loadout Loadout { get; }

    /// <summary>Repaints the launcher (its shapes and its children's) in the chosen colour, if one is chosen.</summary>
    void PaintLauncher(SceneObject launcher);

    /// <summary>Repaints a rocket's body in the chosen colour, if one is chosen.</summary>
    void PaintRocket(SceneObject rocket);
}
