/*
 * Finds points along a line from its start and direction.
 */
using System.Numerics;

namespace HostEngine.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Direction is not normalised here: one of length 2 doubles the distance.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
