using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

/// <summary>The blast left where a rocket burst: it swells for a moment and removes itself.</summary>
public sealed class ExplosionEffect : Behaviour
{
    [Authored]
    private float _lifetime = 1.5f;

    [Authored]
    private float _growth = 2f;

    private float _age;

    public float Lifetime => _lifetime;

    protected override void OnFirstFrame() => SceneObject.Destroy(SceneObject, _lifetime);

    protected override void OnFrame()
    {
        _age += Clock.FrameDeltaTime;
        Transform.LocalScale = new Vector3(1f + _growth * MathF.Min(1f, _age / MathF.Max(_lifetime, 1e-3f)));
    }
}
