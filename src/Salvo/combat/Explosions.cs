using System.Numerics;
using HostEngine;

namespace Salvo.Combat;

/// <summary>
/// The blasts of one engine's run, raised on each explosion effect's first frame with where it
/// burst. The camera's shake listens here, so it needs no link to the rocket or the effect.
/// </summary>
public sealed class Explosions
{
    /// <summary>The world point of the blast.</summary>
    public event Action<Vector3>? Exploded;

    public static Explosions Of(Engine engine) => engine.Services.Get<Explosions>();

    internal void Raise(Vector3 at) => Exploded?.Invoke(at);
}
