using HostEngine.Content;
using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine;

public sealed class EngineOptions
{
    public float FixedDeltaTime { get; set; } = 0.02f;

    public int? Seed { get; set; }

    /// <summary>Folder of scenes, templates and settings assets; none for engines built in code.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>
    /// The content folder already being read on a thread of its own (see <see cref="ContentReadAhead"/>),
    /// for the first check of the content; used only when it reads <see cref="ContentRoot"/>.
    /// </summary>
    public ContentReadAhead? ContentReadAhead { get; set; }

    public Log? Log { get; set; }

    public PreferenceStore? Prefs { get; set; }

    /// <summary>The per-application folder for saves; none for engines that keep nothing on disk.</summary>
    public DataFolder? Data { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;
}
