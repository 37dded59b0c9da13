using HostEngine;
using HostEngine.Core;

namespace Salvo.Combat;

/// <summary>
/// One engine's loadout, as the launcher and its rockets read it: from the source the run hands
/// it (the shop), or the rocket as authored while there is none.
/// </summary>
public sealed class Loadouts
{
    public ILoadoutSource? Source { get; set; }

    public static Loadouts Of(Engine engine) => engine.Services.Get<Loadouts>();

    public Loadout Current => Source?.Loadout ?? Loadout.None;

    public void PaintLauncher(SceneObject launcher) => Source?.PaintLauncher(launcher);

    public void PaintRocket(SceneObject rocket) => Source?.PaintRocket(rocket);
}
