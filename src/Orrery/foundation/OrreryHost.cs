using HostEngine;
using HostEngine.Logging;

namespace Orrery.Miscellaneous;

/// <summary>The running engine as the framework reaches it from static code.</summary>
internal static class OrreryHost
{
    /// <summary>The engine running now, or null; the one place that asks.</summary>
    public static Engine? Current => Engine.Current;

    public static Engine Engine => Current ?? throw new InvalidOperationException("No engine is running.");

    public static Log Log => Engine.Log;
}
