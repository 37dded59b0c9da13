using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;

namespace Salvo.Combat;

/// <summary>
/// A loose crate: a dynamic body that a blast throws away from its centre and spins over, the
/// harder the nearer, but never toward the launcher when it is near: a crate thrown onto the
/// launcher would sit in front of its muzzle. What walks into it pushes it as the physics allows.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed class TopplingCrate : Behaviour
{
    /// <summary>Speed, in units per second, a blast at the crate's own middle gives it.</summary>
    [Authored]
    [ContentRange(0, 100)]
    private float _push = 7f;

    /// <summary>Turn, in radians per second, that blast gives it about the axis that tips it away.</summary>
    [Authored]
    [ContentRange(0, 100)]
    private float _spin = 5f;

    /// <summary>Beyond this distance from the blast the push has died out.</summary>
    [Authored]
    [ContentRange(0.1, 100)]
    private float _reach = 4f;

    /// <summary>Within this distance of the launcher a blast never throws the crate toward it.</summary>
    [Authored]
    [ContentRange(0, 100)]
    private float _launcherClearance = 8f;

    private Rigidbody? _body;

    protected override void OnCreated() => _body = GetComponent<Rigidbody>();

    public void Push(Vector3 centre)
    {
        if (_body is null || _body.IsKinematic)
            return;
        var away = Transform.Position - centre;
        var distance = away.Length();
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        away = AwayFromLauncher(away);
        var k = Math.Clamp(1f - distance / _reach, 0.25f, 1f);
        _body.AddForce((away + new Vector3(0f, 0.6f, 0f)) * (_push * k), ForceMode.VelocityChange);
        _body.AngularVelocity += Vector3.Cross(Vector3.UnitY, away) * (_spin * k);
    }

    // A throw that would carry the crate toward a launcher close by is turned back off it.
    private Vector3 AwayFromLauncher(Vector3 away)
    {
        if (PlayerInstance.Instance is not { } launcher)
            return away;
        var toLauncher = launcher.Transform.Position - Transform.Position;
        toLauncher.Y = 0f;
        var distance = toLauncher.Length();
        if (distance < 1e-4f || distance > _launcherClearance)
            return away;
        var n = toLauncher / distance;
        var toward = Vector3.Dot(away, n);
        return toward > 0f ? away - 2f * toward * n : away;
    }
}
