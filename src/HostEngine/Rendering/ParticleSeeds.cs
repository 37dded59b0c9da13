namespace HostEngine.Rendering;

/// <summary>
/// How many particle systems one engine has made: each new one seeds its specks from the count,
/// so a run's particles depend on that run alone, not on what the process made before it.
/// </summary>
internal sealed class ParticleSeeds
{
    internal int Made;
}
