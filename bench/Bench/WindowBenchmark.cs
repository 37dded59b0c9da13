/*
 * Compares the cost of the engine's draw with a bare raylib replay of the same frame. Run starts
 * the engine, opens the window, enters the level and hands play to the bot, then installs a Replay
 * as the window's scene recorder and wraps engine.Draw in a timer. Each engine.Step then refreshes
 * both the recording and the draw counters, which the measured loop reads before replaying that
 * recording. Warm-up and the cleared-frame loop come first, and the arrays are sorted only after
 * measuring, because the report takes minimum and median by index.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HostEngine;
using HostEngine.Logging;
using HostEngine.Window;
using Raylib_cs;
using Salvo;
using static BenchOptions;

/// <summary>
/// Drawn frames of the real level 5 in the real window with the bot playing and pacing off:
/// milliseconds per drawn frame (the whole draw, swap included) and draw calls per frame. Beside
/// each, in the same run and the same window, the frame the engine just drew is replayed through
/// raylib alone (the same sky, meshes, shader, instances and depth states, recorded as they were
/// drawn) as the floor, with the ratio. Needs a display (Xvfb will do); says so and ends without one.
/// Options: --frames N (measured, default 600), --warmup N (default 300).
/// </summary>
public static class WindowBenchmark
{
    /// <summary>
    /// Zero-based index, so 4 is the level the report prints as LevelFive + 1 = 5.
    /// </summary>
    private const int LevelFive = 4;

    public static void Run(string[] args)
    {
        // Option returns a parsed value only when it is above zero, so with these fallbacks the
        // arrays below have at least one element and the divisions by frames are valid.
        var frames = Option(args, "--frames", 600);
        var warmup = Option(args, "--warmup", 300);
        var log = new Log { Console = null };
        using var engine = BenchGame.Start(log);
        if (engine is null)
            return;
        using var window = GameWindow.TryOpen(engine, "Salvo bench", out var failure);
        if (window is null)
        {
            Console.WriteLine($"   no window ({failure}); run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }

        if (!EnterLevel(engine))
            return;
        GameBoot.StartAutoplay(engine);

        var replay = new Replay();
        window.SceneRecorder = replay;
        // Taken before engine.Draw is replaced, because the wrapper calls it; reading engine.Draw
        // inside the wrapper would make it call itself.
        var draw = engine.Draw!;
        long drawTicks = 0, drawBytes = 0;
        engine.Draw = () =>
        {
            // Counts this thread's allocations only, and is read outside the timed span so that
            // its cost stays out of drawTicks.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            draw();
            // Overwritten by each draw, so it describes the latest one, while drawBytes adds up
            // until it is reset after warm-up.
            drawTicks = Stopwatch.GetTimestamp() - start;
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        };

        // Both paths run here, so that JIT compilation and the early growth of the recording's
        // buffers fall before the measured frames.
        for (var i = 0; i < warmup; i++)
        {
            engine.Step(BenchGame.FrameTime);
            replay.Draw();
        }

        // A quarter of the measured frames, 150 for 600; the lower bound of 1 keeps clearMs[0] and
        // the median valid when frames is below 4.
        var clearMs = new double[Math.Max(1, frames / 4)];
        for (var i = 0; i < clearMs.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            clearMs[i] = Ms(Stopwatch.GetTimestamp() - start);
        }

        var engineMs = new double[frames];
        var sceneMs = new double[frames];
        var floorMs = new double[frames];
        var floorSceneMs = new double[frames];
        long uiCalls = 0;
        var stepMs = new double[frames];
        long calls = 0, instances = 0, triangles = 0;
        // Both totals have been growing since warm-up and are reset together, because the report
        // prints their difference.
        drawBytes = 0;
        replay.OwnBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            engine.Step(BenchGame.FrameTime);
            stepMs[i] = Ms(Stopwatch.GetTimestamp() - start);
            // The wrapper set drawTicks during the Step above, so this time is contained in
            // stepMs[i].
            engineMs[i] = Ms(drawTicks);
            sceneMs[i] = Ms(drawTicks - window.UiTicks);
            calls += window.SceneDrawCalls;
            // The recorder's counts cover one frame, as BeginFrame clears them, so they are summed
            // here; replaying does not change them.
            instances += replay.Instances;
            triangles += replay.Triangles;
            uiCalls += replay.UiCalls;
            // Both floors of the same recorded frame, in alternating order, so that neither is always the one drawn right after the engine.
            for (var k = 0; k < 2; k++)
            {
                // For i = 0 the whole frame is replayed first and the scene alone second; for i =
                // 1 the order flips. The two values of k always differ in parity, so each floor
                // array gets one value per frame.
                var whole = (i + k) % 2 == 0;
                start = Stopwatch.GetTimestamp();
                replay.Draw(withUi: whole);
                (whole ? floorMs : floorSceneMs)[i] = Ms(Stopwatch.GetTimestamp() - start);
            }
        }

        // Sorting puts the minimum at index 0 and meets Median's precondition, but an index no
        // longer names a frame afterwards; anything that pairs the arrays by frame has to be
        // computed before this.
        Array.Sort(clearMs);
        Array.Sort(engineMs);
        Array.Sort(sceneMs);
        Array.Sort(floorMs);
        Array.Sort(floorSceneMs);
        Array.Sort(stepMs);
        var screen = engine.Screen;
        Console.WriteLine(Invariant($"   level {LevelFive + 1} with the bot, {screen.Width}x{screen.Height}, pacing off; {warmup} warm-up frames, {frames} measured; {engine.Physics.BodyCount} bodies at the end"));
        Console.WriteLine(Invariant($"   per frame: {calls / (double)frames:0.0} scene draw calls, {instances / (double)frames:0} instances, {triangles / (double)frames:0} triangles; {uiCalls / (double)frames:0.0} UI calls"));
        Console.WriteLine(Invariant($"   engine draw  : min {engineMs[0],6:0.00} ms   median {Median(engineMs),6:0.00} ms (the scene, the UI over it, the swap)"));
        Console.WriteLine(Invariant($"   raylib alone : min {floorMs[0],6:0.00} ms   median {Median(floorMs),6:0.00} ms (the same scene and UI calls replayed, the swap)"));
        // The ratio of two medians, not the median of per-frame ratios: 6 ms against 4 ms prints
        // 1.50.
        Console.WriteLine(Invariant($"   ratio        : {Median(engineMs) / Median(floorMs),6:0.00} x raylib alone, the whole frame (medians); {Load()}"));
        Console.WriteLine(Invariant($"   (the scene alone replayed, no UI: min {floorSceneMs[0]:0.00} ms, median {Median(floorSceneMs):0.00} ms; the engine's draw up to its UI: median {Median(sceneMs):0.00} ms, the UI's rasterising left to the swap)"));
        Console.WriteLine(Invariant($"   (a cleared frame alone, the window's own floor: min {clearMs[0]:0.00} ms, median {Median(clearMs):0.00} ms)"));
        Console.WriteLine(Invariant($"   whole frame  : min {stepMs[0],6:0.00} ms   median {Median(stepMs),6:0.00} ms (logic, physics and the engine's draw)"));
        Console.WriteLine(Invariant($"   managed bytes allocated per drawn frame: {(drawBytes - replay.OwnBytes) / (double)frames:0.0} (the recording's own left out)"));
        Console.WriteLine($"   errors logged during the run: {log.ErrorCount}");
        window.SceneRecorder = null;
    }

    /// <summary>
    /// Steps the engine until a player exists, no scene load is pending and the index is still the
    /// wanted one, giving up after 600 frames. It runs before the recorder and the timer are
    /// installed, so loading is not measured.
    /// </summary>
    private static bool EnterLevel(Engine engine)
    {
        LevelsList.Instance!.currentLevelIndex = LevelFive;
        LevelsList.ReloadActiveScene(engine);
        for (var i = 0; i < 600; i++)
        {
            engine.Step(BenchGame.FrameTime);
            if (PlayerInstance.Instance is not null && !engine.Scenes.HasPendingLoads && LevelsList.Instance.currentLevelIndex == LevelFive)
                return true;
        }

        Console.WriteLine("   level 5 was not built");
        return false;
    }

    /// <summary>
    /// The factor 1000.0 makes the division floating point; at 10,000,000 ticks per second, 25,000
    /// ticks give 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Needs a sorted, non-empty array. With an even length it takes the upper middle value without
    /// averaging: index 300 of 600.
    /// </summary>
    private static double Median(double[] sorted) => sorted[sorted.Length / 2];

    /// <summary>
    /// Uses the first occurrence of the name; a missing, non-numeric, zero or negative value gives
    /// the fallback, so "--frames 0" measures 600 frames.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    /// <summary>The engine's last scene frame, kept as it was drawn and drawn again with raylib's own calls.</summary>
    private sealed class Replay : ISceneRecorder
    {
        /// <summary>
        /// Entry i goes with _arrays[i], of which only the first Count matrices belong to the
        /// frame. Meshes and materials are structs referring to native data that is not copied, so
        /// they must still be loaded when replayed.
        /// </summary>
        private readonly List<(Mesh Mesh, Material Material, bool DepthWrite, int Count)> _calls = new();
        /// <summary>
        /// Kept across frames to avoid allocating again, so it can be longer than _calls and hold
        /// stale matrices past Count.
        /// </summary>
        private readonly List<Matrix4x4[]> _arrays = new();
        private readonly List<UiCall> _ui = new();
        private Camera3D _view;
        private double _near, _far;
        private int _horizonRow;
        private Color _zenith, _horizon;

        public int Instances { get; private set; }

        public long Triangles { get; private set; }

        /// <summary>What the recording itself allocated, to be told apart from the engine's draw.</summary>
        public long OwnBytes { get; set; }

        public void BeginFrame(Camera3D view, double nearClip, double farClip, int horizonRow, Color zenith, Color horizon)
        {
            _calls.Clear();
            _ui.Clear();
            Instances = 0;
            Triangles = 0;
            (_view, _near, _far, _horizonRow, _zenith, _horizon) = (view, nearClip, farClip, horizonRow, zenith, horizon);
        }

        public void Call(Mesh mesh, Material material, bool depthWrite, ReadOnlySpan<Matrix4x4> instances)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var index = _calls.Count;
            if (index == _arrays.Count)
                _arrays.Add(new Matrix4x4[256]);
            var array = _arrays[index];
            // A buffer that is too small is replaced without keeping its contents, since the copy
            // below overwrites them; 300 instances get 512 slots.
            if (array.Length < instances.Length)
                _arrays[index] = array = new Matrix4x4[(int)BitOperations.RoundUpToPowerOf2((uint)instances.Length)];
            // A span cannot be kept in a field, so the matrices are copied for the later replay.
            instances.CopyTo(array);
            _calls.Add((mesh, material, depthWrite, instances.Length));
            Instances += instances.Length;
            // Widened before multiplying, so that a large mesh with many instances does not
            // overflow an int.
            Triangles += (long)mesh.TriangleCount * instances.Length;
            OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>The UI's calls in the last frame.</summary>
        public int UiCalls => _ui.Count;

        public void Rectangle(Rectangle rect, Color color) => _ui.Add(new UiCall(UiKind.Rectangle, rect, 0f, 0, color, default, default, default, 0, default, 0f));

        public void RoundedRectangle(Rectangle rect, float roundness, int segments, Color color) =>
            _ui.Add(new UiCall(UiKind.Rounded, rect, roundness, segments, color, default, default, default, 0, default, 0f));

        public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color tint) =>
            _ui.Add(new UiCall(UiKind.Texture, dest, 0f, 0, tint, texture, source, default, 0, default, 0f));

        public void Glyph(Font font, int codepoint, Vector2 position, float fontSize, Color tint) =>
            _ui.Add(new UiCall(UiKind.Glyph, default, 0f, 0, tint, default, default, font, codepoint, position, fontSize));

        /// <summary>The whole frame again: the scene, the UI over it, the swap.</summary>
        public void Draw() => Draw(withUi: true);

        public void Draw(bool withUi)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_horizon);
            // The gradient ends in the horizon colour at this row, and the clear above has already
            // filled everything below it.
            if (_horizonRow > 0)
                Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), _horizonRow, _zenith, _horizon);
            // raylib batches 2D shapes, so the sky is flushed before the projection and depth
            // state change.
            Rlgl.DrawRenderBatchActive();
            // BeginMode3D builds its projection from the clip planes, so they must be set first.
            Rlgl.SetClipPlanes(_near, _far);
            Raylib.BeginMode3D(_view);
            for (var i = 0; i < _calls.Count; i++)
            {
                var (mesh, material, depthWrite, count) = _calls[i];
                if (depthWrite)
                    Rlgl.EnableDepthMask();
                else
                    Rlgl.DisableDepthMask();
                Raylib.DrawMeshInstanced(mesh, material, _arrays[i], count);
            }

            // The last call may have left depth writes off, and the next clear could not reset the
            // depth buffer with the mask disabled.
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            if (withUi)
            {
                // Replayed in recorded order, so later elements cover earlier ones as they did in
                // the engine's frame.
                for (var i = 0; i < _ui.Count; i++)
                {
                    var c = _ui[i];
                    switch (c.Kind)
                    {
                        case UiKind.Rectangle:
                            Raylib.DrawRectangleRec(c.Rect, c.Color);
                            break;
                        case UiKind.Rounded:
                            Raylib.DrawRectangleRounded(c.Rect, c.Roundness, c.Segments, c.Color);
                            break;
                        case UiKind.Texture:
                            Raylib.DrawTexturePro(c.Texture, c.Source, c.Rect, Vector2.Zero, 0f, c.Color);
                            break;
                        case UiKind.Glyph:
                            Raylib.DrawTextCodepoint(c.Font, c.Codepoint, c.Position, c.FontSize, c.Color);
                            break;
                    }
                }
            }

            Raylib.EndDrawing();
        }

        private enum UiKind
        {
            Rectangle,
            Rounded,
            Texture,
            Glyph,
        }

        /// <summary>
        /// One flat value for all kinds, so the list needs no object per call. Kind decides which
        /// fields Draw reads, and Rect holds the destination for a texture.
        /// </summary>
        private readonly record struct UiCall(UiKind Kind, Rectangle Rect, float Roundness, int Segments, Color Color, Texture2D Texture, Rectangle Source, Font Font, int Codepoint, Vector2 Position, float FontSize);
    }
}
