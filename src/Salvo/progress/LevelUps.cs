using HostEngine;

namespace Salvo.Progress;

/// <summary>
/// The rises of the player's progress level in one engine's run, raised once at each, after its
/// reward is granted. Whoever shows a level-up (the banner) listens here; the progress does not
/// know who shows it.
/// </summary>
public sealed class LevelUps
{
    /// <summary>The progress level just reached.</summary>
    public event Action<int>? Raised;

    public static LevelUps Of(Engine engine) => engine.Services.Get<LevelUps>();

    internal void Raise(int progressLevel) => Raised?.Invoke(progressLevel);
}
