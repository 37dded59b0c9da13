using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;

namespace Salvo.Combat;

/// <summary>
/// The blast left where a rocket burst: its fireball (the shapes on its own object) swells fast
/// and fades within <c>_fireballTime</c>, while its children's flash, sparks and smoke play out;
/// the whole removes itself after <c>_lifetime</c>.
/// </summary>
public sealed class ExplosionEffect : Behaviour
{
    [Authored]
    private float _lifetime = 1.5f;

    [Authored]
    private float _growth = 2f;

    [Authored]
    private float _fireballTime = 0.5f;

    private readonly List<ShapeRenderer> _fireball = new();
    private readonly List<float> _alphas = new();
    private float _age;

    public float Lifetime => _lifetime;

    protected override void OnFirstFrame()
    {
        SceneObject.Destroy(SceneObject, _lifetime);
        SceneObject.GetComponents(_fireball);
        foreach (var shape in _fireball)
            _alphas.Add(shape.Color.A);
        Explosions.Of(Engine).Raise(Transform.Position);
    }

    protected override void OnFrame()
    {
        _age += Clock.FrameDeltaTime;
        var t = MathF.Min(1f, _age / MathF.Max(_fireballTime, 1e-3f));
        // Out fast and slowing, as a blast does; the fire holds for the first half, then goes out fast.
        var swell = 1f - (1f - t) * (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(1f + _growth * swell);
        var fade = MathF.Max(0f, 2f * t - 1f);
        var left = (1f - fade) * (1f - fade);
        for (var i = 0; i < _fireball.Count; i++)
            _fireball[i].Color = _fireball[i].Color with { A = _alphas[i] * left };
    }
}
