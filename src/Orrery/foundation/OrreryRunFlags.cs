using HostEngine;

namespace Orrery.Miscellaneous;

/// <summary>
/// The framework's switches for one run, kept with the engine they belong to: a new engine
/// starts with every one of them off, and no engine sees another's.
/// </summary>
public sealed class OrreryRunFlags
{
    /// <summary>Level authors may keep the marks visible for a run (see <see cref="DebugMark"/>).</summary>
    public bool KeepMarksVisible { get; set; }

    /// <summary>
    /// The level-loading component created last on this engine, kept as the component it is so
    /// that the levels' room, which reads it back, is the only one that knows its type.
    /// </summary>
    public HostEngine.Core.Behaviour? LastLevelLoader { get; set; }

    public static OrreryRunFlags Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Get<OrreryRunFlags>();
    }
}
