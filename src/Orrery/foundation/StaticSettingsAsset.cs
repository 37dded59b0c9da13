using HostEngine;
using HostEngine.Content;
using HostEngine.Core;

namespace Orrery.Miscellaneous;

/// <summary>
/// A settings asset loaded on first use from "Settings/" + the class's simple name, then kept.
/// A missing asset gives null and is looked for again on the next access.
/// </summary>
public abstract class StaticSettingsAsset<T> : SettingsAsset
    where T : StaticSettingsAsset<T>
{
    private static T? _instance;

    /// <summary>The engine whose content this asset was loaded from through <see cref="Instance"/>.</summary>
    protected Engine? LoadedBy { get; private set; }

    public static T? Instance
    {
        get
        {
            var engine = OrreryHost.Current;
            if (Alive.Is(_instance) && _instance!.LoadedBy == engine)
                return _instance;
            _instance = null;
            if (engine is null)
                return null;
            _instance = engine.Content.LoadSettings(ResourcePathOf) as T;
            if (_instance is not null)
                _instance.LoadedBy = engine;
            return _instance;
        }
    }

    public static string ResourcePathOf => "Settings/" + typeof(T).Name;
}
