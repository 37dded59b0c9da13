using System.Numerics;
using HostEngine.Physics;

namespace Salvo.Combat;

/// <summary>
/// What a blast does to the props it reaches besides the enemies: an explosive barrel is set
/// off, a crate is thrown and tipped. Rockets and barrels both hand every collider of their
/// splash that carries no enemy to <see cref="Reach"/>.
/// </summary>
internal static class BlastProps
{
    public static void Reach(Collider collider, Vector3 centre)
    {
        var obj = collider.SceneObject;
        if (obj.GetComponent<ExplosiveBarrel>() is { } barrel)
            barrel.SetOff();
        else if (obj.GetComponent<TopplingCrate>() is { } crate)
            crate.Push(centre);
    }
}
