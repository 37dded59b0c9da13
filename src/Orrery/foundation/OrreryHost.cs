using HostEngine;
using HostEngine.Logging;

namespace Orrery.Miscellaneous;

/// <summary>The running engine as the framework reaches it from static code.</summary>
internal static class OrreryHost
{
    public static Engine Engine => Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    public static Log Log => Engine.Log;
}
