using HostEngine.Core;

namespace Orrery.Miscellaneous;

/// <summary>
/// A one-instance component nobody places: the first access to <see cref="Instance"/> makes it on
/// a new scene object that survives scene loads.
/// </summary>
public abstract class AutoSingleton<T> : Behaviour
    where T : AutoSingleton<T>
{
    private static T? _instance;

    public static bool Exists => Alive.Is(_instance);

    public static T Instance
    {
        get
        {
            if (Alive.Is(_instance))
                return _instance!;
            var holder = new SceneObject(OrreryHost.Engine, TypeNames.Full(typeof(T)));
            holder.KeepAcrossLoads();
            var created = (T)holder.AddComponent(typeof(T));
            _instance = created;
            created.Initialize();
            return created;
        }
    }

    protected abstract void Initialize();

    protected override void OnCreated()
    {
        if (!Alive.Is(_instance))
            return;
        OrreryHost.Log.Warning($"[Singleton] Instance {TypeNames.Full(typeof(T))} already exists. Destroying {SceneObject.Name}...");
        SceneObject.DestroyNow(SceneObject);
    }
}
