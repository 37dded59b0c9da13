/// <summary>Starts Salvo: reads the command line, readies the engine and runs the frame loop.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (HostEngine.Window.GameWindow.IsGlProbe(args))
            return HostEngine.Window.GameWindow.AnswerGlProbe();
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Salvo: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        return GameRunner.Run(options);
    }
}
