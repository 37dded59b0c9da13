/*
 * Measures process start times of the game from outside, by launching builds of it as child
 * processes. Run first publishes the game and a hello world into a temporary folder, then takes
 * turns starting every variant, collects the milliseconds per variant under a text key, and prints
 * medians and ratios. TimeToLine ends a child at an expected output line, and TimeToExit waits for
 * it to finish; both throw InvalidOperationException on a failed start, which Run catches to stop
 * without results. RaylibAlone is the child's side: Run launches this same program again with
 * RaylibAloneArgument to reach it.
 */
using System.Diagnostics;
using Raylib_cs;
using static BenchOptions;

/// <summary>
/// Starts of the real game as a player gets it. Windowed: from the process start to its first
/// drawn game frame (the line --verbose writes then), beside a program that only opens the same
/// window with raylib and draws one frame. Headless: from the process start to the end of a
/// one-frame run, beside a .NET hello world built the same way. The game is timed as
/// tools/publish.sh ships it (self-contained, one file, its code compiled ahead), as a
/// framework-dependent publish and as `dotnet build` leaves it; the starts alternate, and the
/// medians are compared. The windowed half needs a display (Xvfb will do) and is left out, with
/// a line, without one. Options: --runs N (default 10).
/// </summary>
public static class StartupBenchmark
{
    /// <summary>The argument that makes this program the raylib-alone side.</summary>
    public const string RaylibAloneArgument = "--raylib-first-frame";

    /// <summary>
    /// RaylibAlone writes this text and Run waits for it in the other process, so both sides take
    /// it from here.
    /// </summary>
    private const string Drawn = "First frame drawn";
    /// <summary>
    /// Has to match what the game writes under --verbose. It does not contain the text of Drawn, so
    /// neither marker can be taken for the other.
    /// </summary>
    private const string GameDrawn = "First game frame drawn";
    /// <summary>
    /// Serves both as the marker to wait for and as the text pasted into the generated Program.cs,
    /// inside a C# string literal, so it must need no escaping there.
    /// </summary>
    private const string HelloSaid = "Hello, World!";

    public static void Run(string[] args)
    {
        var runs = Int(args, "--runs", 10);
        // Tells only that a display is named, not that it opens: a window that fails shows up
        // later, as a start that ends without its marker.
        var windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!windowed)
            Console.WriteLine("   no display: the windowed starts are left out (Xvfb :N -screen 0 1280x720x24, then DISPLAY=:N)");
        var root = Repository();
        if (root is null)
        {
            Console.WriteLine("   the repository (Salvo.sln) is not above this program; nothing to publish");
            return;
        }

        // Disposed on every way out of Run, the early returns included, which removes all the
        // published builds.
        using var work = new TempFolder("salvo-startup-");
        Console.WriteLine($"   publishing ({Load()})");
        var shipped = Path.Combine(work.Path, "shipped");
        var framework = Path.Combine(work.Path, "framework");
        var hello = Path.Combine(work.Path, "hello");
        // Stops at the first publish that fails; RunToEnd has already printed which one and its
        // output.
        if (!Publish(root, shipped, framework) || !PublishHello(hello))
            return;
        var shippedGame = Path.Combine(shipped, "linux-x64", "Salvo");
        var frameworkGame = Path.Combine(framework, "Salvo");
        // The plain build is taken from beside this program, not published, and being a .dll it is
        // run through dotnet.
        var builtGame = Path.Combine(AppContext.BaseDirectory, "Salvo.dll");
        var helloShipped = Path.Combine(hello, "shipped", "Hello");
        var helloFramework = Path.Combine(hello, "framework", "Hello");

        var t = new Dictionary<string, List<double>>();
        // The first value for a key creates its list: the assignment yields the new list, so Add
        // applies to it either way.
        void Add(string key, double ms) => (t.TryGetValue(key, out var l) ? l : t[key] = new List<double>()).Add(ms);
        Console.WriteLine($"   {runs} starts of each, alternating ({Load()})");
        try
        {
            // One start of each variant per round, so that a slow change in the machine's load
            // falls on them all alike rather than on whichever ran last.
            for (var i = 0; i < runs; i++)
            {
                if (windowed)
                {
                    // Starts this very program again; Program sees the single argument and goes to
                    // RaylibAlone before it looks for benchmarks.
                    Add("alone", TimeToLine(Dotnet(Path.Combine(AppContext.BaseDirectory, "Bench.dll"), RaylibAloneArgument), Drawn));
                    Add("shipped", TimeToLine(Windowed(shippedGame), GameDrawn));
                    Add("framework", TimeToLine(Windowed(frameworkGame), GameDrawn));
                    Add("built", TimeToLine(Windowed(builtGame), GameDrawn));
                }

                Add("hello shipped", TimeToLine(new ProcessStartInfo(helloShipped), HelloSaid));
                Add("headless shipped", TimeToExit(Headless(shippedGame)));
                Add("hello framework", TimeToLine(new ProcessStartInfo(helloFramework), HelloSaid));
                Add("headless framework", TimeToExit(Headless(frameworkGame)));
                Add("headless built", TimeToExit(Headless(builtGame)));
            }
        }
        catch (InvalidOperationException ex)
        {
            // One failed start gives up the whole comparison, and no medians are printed from the
            // rounds already done.
            Console.WriteLine($"   {ex.Message}");
            return;
        }

        // The key must have been added in the loop. The windowed keys exist only with a display,
        // so they are read only under the same condition.
        double M(string key) => Median(t[key]);
        if (windowed)
        {
            var floor = M("alone");
            Console.WriteLine("-- windowed: the process start to the first drawn game frame, against raylib alone opening the same window");
            Console.WriteLine(Invariant($"   raylib alone, one frame:                    {floor,6:0} ms (median of {runs})"));
            // The ratio is median over median: 300 ms for the game against a floor of 200 ms
            // prints 1.50.
            Console.WriteLine(Invariant($"   game, as tools/publish.sh ships it:         {M("shipped"),6:0} ms, {M("shipped") / floor:0.00} x raylib alone"));
            Console.WriteLine(Invariant($"   game, published framework-dependent:        {M("framework"),6:0} ms, {M("framework") / floor:0.00} x raylib alone"));
            Console.WriteLine(Invariant($"   game, as dotnet build leaves it:            {M("built"),6:0} ms, {M("built") / floor:0.00} x raylib alone"));
        }

        Console.WriteLine("-- headless: the process start to the end of a one-frame run, against a .NET hello world built the same way");
        Console.WriteLine(Invariant($"   hello world, self-contained one file:       {M("hello shipped"),6:0} ms (median of {runs})"));
        Console.WriteLine(Invariant($"   game, as tools/publish.sh ships it:         {M("headless shipped"),6:0} ms, {M("headless shipped") / M("hello shipped"):0.00} x the hello world"));
        Console.WriteLine(Invariant($"   hello world, framework-dependent:           {M("hello framework"),6:0} ms"));
        Console.WriteLine(Invariant($"   game, published framework-dependent:        {M("headless framework"),6:0} ms, {M("headless framework") / M("hello framework"):0.00} x the hello world"));
        // There is no hello world left as dotnet build makes it, so this one is set against the
        // framework-dependent publish.
        Console.WriteLine(Invariant($"   game, as dotnet build leaves it:            {M("headless built"),6:0} ms, {M("headless built") / M("hello framework"):0.00} x the framework-dependent hello world"));
        Console.WriteLine($"   {Load()}");
    }

    /// <summary>The floor: the game's window opened by raylib alone, one frame drawn, and gone.</summary>
    public static int RaylibAlone()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when it creates the window, so they are set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Salvo");
        // Returning without the marker makes the waiting TimeToLine reach the end of the output
        // and throw.
        if (!Raylib.IsWindowReady())
            return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(16, 19, 28, 255));
        Raylib.EndDrawing();
        // Written after EndDrawing has presented the frame and before CloseWindow, so the time
        // covers the drawing but not the taking down of the window.
        Console.WriteLine(Drawn);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Climbs from the program's folder to the nearest one holding Salvo.sln. GetDirectoryName
    /// gives null above the file system's root, which ends the loop and becomes the result.
    /// </summary>
    private static string? Repository()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Salvo.sln")))
            root = Path.GetDirectoryName(root);
        return root;
    }

    /// <summary>The shipped build by the script that ships it, and a framework-dependent publish.</summary>
    private static bool Publish(string root, string shipped, string framework)
    {
        var script = new ProcessStartInfo("bash") { WorkingDirectory = root };
        script.ArgumentList.Add(Path.Combine(root, "tools", "publish.sh"));
        // The script is told its output folder through this variable; Run then looks for the game
        // under linux-x64 inside it.
        script.Environment["OUT"] = shipped;
        return RunToEnd(script, "tools/publish.sh")
            && RunToEnd(DotnetTool("publish", Path.Combine(root, "src", "Salvo"), "-c", "Release", "-o", framework, "--nologo", "-v", "q"), "dotnet publish");
    }

    /// <summary>A hello world, published self-contained in one file as the game ships, and framework-dependent.</summary>
    private static bool PublishHello(string folder)
    {
        var source = Path.Combine(folder, "source");
        Directory.CreateDirectory(source);
        // Self-contained and single-file are left out here and given on the command line, so that
        // one project serves both publishes.
        File.WriteAllText(Path.Combine(source, "Hello.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
                <PublishReadyToRun>true</PublishReadyToRun>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(source, "Program.cs"), $"Console.WriteLine(\"{HelloSaid}\");\n");
        // Away from the repository's own build settings and package versions.
        File.WriteAllText(Path.Combine(source, "Directory.Build.props"), "<Project />\n");
        // MSBuild's search for such a file goes upward from the project and ends at the first
        // found, so an empty one here hides any further up.
        File.WriteAllText(Path.Combine(source, "Directory.Packages.props"), "<Project />\n");
        var project = Path.Combine(source, "Hello.csproj");
        return RunToEnd(DotnetTool("publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishSingleFile=true", "-p:DebugType=none", "-o", Path.Combine(folder, "shipped"), "--nologo", "-v", "q"), "the hello world's publish")
            && RunToEnd(DotnetTool("publish", project, "-c", "Release", "-o", Path.Combine(folder, "framework"), "--nologo", "-v", "q"), "the hello world's publish");
    }

    private static ProcessStartInfo DotnetTool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    private static bool RunToEnd(ProcessStartInfo start, string what)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs: a child that fills an unread pipe blocks,
        // and WaitForExit would then never return.
        var said = process.StandardOutput.ReadToEndAsync();
        var complained = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode == 0)
            return true;
        Console.WriteLine($"   {what} failed:\n{said.Result}{complained.Result}");
        return false;
    }

    /// <summary>A .dll runs under dotnet; anything else is an executable of its own.</summary>
    private static ProcessStartInfo Dotnet(string program, params string[] args)
    {
        var dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(dll ? "dotnet" : program);
        // The .dll comes before the other arguments, because dotnet hands what follows it to the
        // program.
        if (dll)
            start.ArgumentList.Add(program);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>
    /// Each start gets a new, empty data folder, so none finds files left by an earlier one. It is
    /// made while the start is being described, before the clock runs. TimeToLine ends the game
    /// once the marker is seen.
    /// </summary>
    private static ProcessStartInfo Windowed(string game) => Dotnet(game, "--verbose", "--seconds", "60", "--data-dir", Directory.CreateTempSubdirectory("salvo-startup-data-").FullName);

    /// <summary>
    /// The game has to end by itself after its one frame, since TimeToExit waits without a limit.
    /// </summary>
    private static ProcessStartInfo Headless(string game) => Dotnet(game, "--headless", "--frames", "1", "--data-dir", Directory.CreateTempSubdirectory("salvo-startup-data-").FullName);

    /// <summary>Milliseconds from the process start to the line that contains <paramref name="marker"/>; the process is ended then.</summary>
    private static double TimeToLine(ProcessStartInfo start, string marker)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // Started before Process.Start, so the creation of the process counts too.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Read only to keep the error pipe from filling and blocking the child; the text is
        // dropped.
        _ = process.StandardError.ReadToEndAsync();
        double? seen = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                // Taken as the line arrives, before the kill and the clean-up, which stay out of
                // the figure.
                seen = clock.Elapsed.TotalMilliseconds;
                break;
            }
        }

        // The hello world may already have ended by itself after its line.
        if (!process.HasExited)
            process.Kill();
        // The process must be gone before its data folder is deleted, or it could still be writing
        // there.
        process.WaitForExit();
        DeleteDataDir(start);
        // Still null when the output ended without the marker, as when the window could not be
        // opened.
        return seen ?? throw new InvalidOperationException($"'{start.FileName} {string.Join(' ', start.ArgumentList)}' ended without saying '{marker}' (no window?)");
    }

    /// <summary>Milliseconds from the process start to its end, which must be a clean one.</summary>
    private static double TimeToExit(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var said = process.StandardOutput.ReadToEndAsync();
        var complained = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        // Read before the folder is deleted and the exit code looked at, so neither adds to the
        // time.
        var ms = clock.Elapsed.TotalMilliseconds;
        DeleteDataDir(start);
        return process.ExitCode == 0 ? ms
            : throw new InvalidOperationException($"'{start.FileName} {string.Join(' ', start.ArgumentList)}' ended with code {process.ExitCode}:\n{said.Result}{complained.Result}");
    }

    private static void DeleteDataDir(ProcessStartInfo start)
    {
        // Takes the argument right after --data-dir. The hello world and the raylib-alone starts
        // have none, so the result is null and nothing is deleted.
        var dataDir = start.ArgumentList.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault();
        if (dataDir is not null && Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }
}
