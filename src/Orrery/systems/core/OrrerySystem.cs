using HostEngine.Core;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;

namespace Orrery.Systems;

/// <summary>
/// The base of every framework system: one registered instance for the run, kept across scene
/// loads, made usable by its asynchronous initialisation.
/// </summary>
public abstract class OrrerySystem<T> : Behaviour
    where T : OrrerySystem<T>
{
    private static T? _instance;

    public static T? Instance => Alive.Is(_instance) ? _instance : null;

    public static bool Exists => Alive.Is(_instance);

    /// <summary>Overrides do their own work first and await this base as their last step.</summary>
    public virtual Task InitializeAsync()
    {
        var settings = DebugSettings.Instance
            ?? throw new InvalidOperationException("Settings/DebugSettings is missing; the framework systems cannot initialise without it.");
        if (settings.enableOrreryMessages)
            OrreryHost.Log.Info($"[Orrery] {TypeNames.Full(typeof(T))} - System Initialized...");
        return Task.CompletedTask;
    }

    protected override void OnCreated()
    {
        if (!Alive.Is(_instance))
        {
            if (this is T self)
            {
                _instance = self;
                SceneObject.KeepAcrossLoads();
            }

            return;
        }

        OrreryHost.Log.Warning($"[OrrerySystem] Instance {TypeNames.Full(typeof(T))} already exists. Destroying {SceneObject.Name}...");
        SceneObject.DestroyNow(SceneObject);
    }
}
