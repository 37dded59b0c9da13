using HostEngine.Core;

namespace Orrery.Systems.Settings;

/// <summary>Records the first provider created; later ones stay, kept across scene loads.</summary>
public abstract class SettingsProvider : Behaviour
{
    public static SettingsProvider? instance;

    protected override void OnCreated()
    {
        if (!Alive.Is(instance))
            instance = this;
        else
            SceneObject.KeepAcrossLoads();
    }
}
