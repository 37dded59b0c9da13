using System.Reflection;

namespace HostEngine.Window;

/// <summary>How to start this same program again: its executable and, under the dotnet host, the entry assembly.</summary>
internal static class ThisProgram
{
    /// <summary>The executable and the arguments that come before the program's own; null when it cannot be told.</summary>
    public static List<string>? Command()
    {
        var host = Environment.ProcessPath;
        if (host is null)
            return null;
        var command = new List<string> { host };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var entry = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry))
                return null;
            command.Add(entry);
        }

        return command;
    }
}
