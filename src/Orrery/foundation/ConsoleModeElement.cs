namespace Orrery.Systems.Debugging;

/// <summary>One keyword of the debug log's filter.</summary>
public sealed class ConsoleModeElement
{
    public bool enabled;

    public string key = "";
}
