namespace Salvo;

/// <summary>Starts Salvo: reads the command line, readies the engine and runs the frame loop.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Say(Console.Error, $"Salvo: {error}");
            Say(Console.Error, CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Say(Console.Out, CommandLine.Usage);
            return 0;
        }

        return GameRunner.Run(options);
    }

    /// <summary>Writes to an output that may be full or closed; the exit code still tells what happened.</summary>
    internal static void Say(TextWriter output, string text)
    {
        try
        {
            output.WriteLine(text);
        }
        catch (IOException)
        {
        }
    }
}
