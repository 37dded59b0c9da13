using Orrery.Miscellaneous;

namespace Orrery.Systems.Debugging;

/// <summary>Decides whether the framework talks at all, and which lines reach the log.</summary>
public sealed class DebugSettings : StaticSettingsAsset<DebugSettings>
{
    public bool enableConsole = true;

    public bool enableOrreryMessages;

    public bool enableFilter;

    public List<ConsoleModeElement> keywords = new();

    public bool enableExceptFilter;

    public List<string> consoleExceptWords = new();
}
