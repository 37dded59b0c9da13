using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Rendering;

/// <summary>One speck of a <see cref="Particles"/> as it is drawn now: where, turned how, how big across, in what colour.</summary>
public readonly record struct ParticleView(Vector3 Position, Quaternion Rotation, float Size, UiColor Color);
