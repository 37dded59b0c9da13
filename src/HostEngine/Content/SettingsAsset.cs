using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>A settings asset: data read from a content file under its resource path, kept for the run.</summary>
public abstract class SettingsAsset : EngineObject
{
    /// <summary>The resource path it was loaded from, such as "Settings/DebugSettings".</summary>
    public string ResourcePath { get; internal set; } = "";
}
