using HostEngine.Core;

namespace Orrery.Miscellaneous;

/// <summary>
/// A component placed in a scene of which one live instance registers per type. Later ones are
/// destroyed with a warning. With <see cref="AutoInitializeOnStart"/> it runs <see cref="Initialize"/>
/// on its first frame.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    private static T? _instance;

    public bool AutoInitializeOnStart = true;

    public bool KeepOnSceneLoad = true;

    /// <summary>The registered instance, or null; never creates one and never searches.</summary>
    public static T? Instance => Alive.Is(_instance) ? _instance : null;

    public static bool Exists => Alive.Is(_instance);

    public abstract void Initialize();

    protected override void OnFirstFrame()
    {
        if (AutoInitializeOnStart)
            Initialize();
    }

    protected override void OnCreated()
    {
        if (!Alive.Is(_instance))
        {
            if (this is T self)
            {
                _instance = self;
                if (KeepOnSceneLoad)
                    SceneObject.KeepAcrossLoads();
            }

            return;
        }

        OrreryHost.Log.Warning($"[Singleton] Instance {TypeNames.Full(typeof(T))} already exists. Destroying {SceneObject.Name}...");
        SceneObject.DestroyNow(SceneObject);
    }
}
