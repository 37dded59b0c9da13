using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

/// <summary>
/// A windowed start of the real game, from the process start to its first drawn game frame (the
/// line --verbose writes then), beside a program that only opens the same window with raylib and
/// draws one frame; the starts alternate, and the medians are compared. The game is timed as a
/// player gets it (published, its code compiled ahead) and as `dotnet build` leaves it. Needs a
/// display (Xvfb will do); says so and ends without one. Options: --runs N (default 10).
/// </summary>
public static class StartupBenchmark
{
    /// <summary>The argument that makes this program the raylib-alone side.</summary>
    public const string RaylibAloneArgument = "--raylib-first-frame";

    private const string Drawn = "First frame drawn";
    private const string GameDrawn = "First game frame drawn";

    public static void Run(string[] args)
    {
        var runs = 10;
        var at = Array.IndexOf(args, "--runs");
        if (at >= 0 && at + 1 < args.Length)
            runs = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("   no display; run it under Xvfb (Xvfb :N -screen 0 1280x720x24, then DISPLAY=:N)");
            return;
        }

        var published = Publish();
        if (published is null)
            return;
        var built = Path.Combine(AppContext.BaseDirectory, "Salvo.dll");
        var alone = new List<double>();
        var ready = new List<double>();
        var plain = new List<double>();
        try
        {
            for (var i = 0; i < runs; i++)
            {
                alone.Add(TimeToLine(This(RaylibAloneArgument), Drawn));
                ready.Add(TimeToLine(Game(Path.Combine(published, "Salvo.dll")), GameDrawn));
                plain.Add(TimeToLine(Game(built), GameDrawn));
            }
        }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine($"   {ex.Message}");
            return;
        }
        finally
        {
            Directory.Delete(published, recursive: true);
        }

        var floor = Median(alone);
        Console.WriteLine($"   raylib alone, one frame:            {floor,6:0} ms (median of {runs})");
        Console.WriteLine($"   game, published:                    {Median(ready),6:0} ms, {Median(ready) / floor:0.00} x raylib alone");
        Console.WriteLine($"   game, as dotnet build leaves it:    {Median(plain),6:0} ms, {Median(plain) / floor:0.00} x raylib alone");
    }

    /// <summary>The floor: the game's window opened by raylib alone, one frame drawn, and gone.</summary>
    public static int RaylibAlone()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Salvo");
        if (!Raylib.IsWindowReady())
            return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(16, 19, 28, 255));
        Raylib.EndDrawing();
        Console.WriteLine(Drawn);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static string? Publish()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Salvo.sln")))
            root = Path.GetDirectoryName(root);
        if (root is null)
        {
            Console.WriteLine("   the repository (Salvo.sln) is not above this program; nothing to publish");
            return null;
        }

        var output = Directory.CreateTempSubdirectory("salvo-startup-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["publish", Path.Combine(root, "src", "Salvo"), "-c", "Release", "-o", output, "--nologo", "-v", "q"])
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start)!;
        var said = publish.StandardOutput.ReadToEndAsync();
        _ = publish.StandardError.ReadToEndAsync();
        publish.WaitForExit();
        if (publish.ExitCode == 0)
            return output;
        Console.WriteLine($"   the game could not be published:\n{said.Result}");
        Directory.Delete(output, recursive: true);
        return null;
    }

    private static ProcessStartInfo Game(string dll)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var a in (string[])[dll, "--verbose", "--seconds", "60", "--data-dir", Directory.CreateTempSubdirectory("salvo-startup-data-").FullName])
            start.ArgumentList.Add(a);
        return start;
    }

    private static ProcessStartInfo This(string argument)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
        start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>Milliseconds from the process start to the line that ends with <paramref name="marker"/>; the process is ended then.</summary>
    private static double TimeToLine(ProcessStartInfo start, string marker)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        double? seen = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalMilliseconds;
                break;
            }
        }

        if (!process.HasExited)
            process.Kill();
        process.WaitForExit();
        var dataDir = start.ArgumentList.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault();
        if (dataDir is not null)
            Directory.Delete(dataDir, recursive: true);
        return seen ?? throw new InvalidOperationException($"'{string.Join(' ', start.ArgumentList)}' ended without saying '{marker}' (no window?)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
