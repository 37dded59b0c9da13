using System.Collections;
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Routines;
using Orrery.Systems.Sound;
using Salvo.Sounds;

namespace Salvo.Combat;

/// <summary>
/// A barrel that a blast sets off: after a short fuse it bursts, hurting every enemy in its
/// radius as a rocket's splash does, setting off the barrels and throwing the crates there,
/// with a blast to see and hear. It bursts once; a second blast on a lit barrel changes nothing.
/// </summary>
[RequireComponent(typeof(Collider))]
public sealed class ExplosiveBarrel : Behaviour
{
    [Authored]
    [ContentRange(0, 10)]
    private float _fuse = 0.3f;

    [Authored]
    [ContentRange(0.1, 50)]
    private float _radius = 3.5f;

    [Authored]
    private ObjectTemplate? _blastTemplate = null;

    private readonly List<Collider> _hits = new();
    private readonly List<Collider> _own = new();

    /// <summary>Set off: the fuse is burning or the barrel has burst.</summary>
    public bool IsLit { get; private set; }

    public bool HasBurst { get; private set; }

    public float Radius => _radius;

    public void SetOff()
    {
        if (IsLit || !IsActiveAndEnabled)
            return;
        IsLit = true;
        StartRoutine(Fuse());
    }

    private IEnumerator Fuse()
    {
        if (_fuse > 0f)
            yield return new WaitSeconds(_fuse);
        Burst();
    }

    private void Burst()
    {
        HasBurst = true;
        var at = Transform.Position;

        // Gone from the world before its own splash looks around, so it neither finds nor shelters itself.
        SceneObject.GetComponents(_own);
        foreach (var c in _own)
            c.Enabled = false;
        _own.Clear();

        Engine.Physics.OverlapSphere(at, _radius, _hits);
        for (var i = 0; i < _hits.Count; i++)
        {
            if (_hits[i].SceneObject.GetComponent<Enemy>() is { } enemy)
                enemy.GetDamage(at, null);
            else
                BlastProps.Reach(_hits[i], at);
        }

        _hits.Clear();
        GameSounds.PlayNow(GameSound.Explosion);
        if (_blastTemplate is not null)
            Engine.Content.Instantiate(_blastTemplate, at, Quaternion.Identity);
        SceneObject.Destroy(SceneObject);
    }
}
