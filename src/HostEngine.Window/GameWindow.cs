using System.Diagnostics;
using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Rendering;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The desktop window: it draws the engine's scene through the main camera and the UI on top,
/// feeds the mouse and first touch to the engine as the primary pointer, keeps the engine's
/// screen size current and paces frames to 60 a second. Open it with <see cref="TryOpen"/>;
/// drive it with <see cref="WaitForNextFrame"/> and <see cref="Engine.Step"/>.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static readonly long FrameTicks = Stopwatch.Frequency / 60;
    private static readonly Color Backdrop = new(16, 19, 28, 255);

    private readonly Engine _engine;
    private readonly WindowInput _input = new();
    private readonly SceneWalker _walker = new();
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private readonly FrameOverlay _overlay = new();
    private readonly HeapTrim _heap = new();
    private readonly AudioDevice? _audio;
    private readonly IReadOnlyList<Atmosphere> _atmospheres;
    private long _lastFrame;
    private long _due;
    private long _workStart;
    private long _drawTicks;
    private long _physicsMark;
    private long _lastDrawn;
    private bool _skipDraw;
    private bool _warnedOversize;
    private bool _disposed;

    /// <summary>Takes over the open window, its fonts rasterised beforehand; on the thread that opened it.</summary>
    internal GameWindow(Engine engine, RasterizedFonts fonts)
    {
        _engine = engine;
        _scene = new SceneDrawer(engine.Log);
        _ui = new UiDrawer(engine, new UiFonts(fonts, engine.Log));
        _atmospheres = engine.Components.Enabled<Atmosphere>();
        engine.Draw = DrawFrame;
        _audio = AudioDevice.TryOpen(engine.Audio, engine.Log);
        _input.ListenForQuickClicks();
        UpdateScreen();
    }

    /// <summary>The mouse and first touch; give it to the engine's input unless something else plays.</summary>
    public IInputSource Input => _input;

    /// <summary>Draw calls the scene took in the last drawn frame, the UI's left out.</summary>
    internal int SceneDrawCalls => _scene.DrawCalls;

    /// <summary>
    /// Stopwatch ticks the last drawn frame spent on the UI over the scene, its batch flushed; the
    /// rest of the engine's draw is the scene's and the swap's.
    /// </summary>
    internal long UiTicks { get; private set; }

    /// <summary>Sees the scene's draw calls and the UI's while set; null, the default, records nothing.</summary>
    internal ISceneRecorder? SceneRecorder
    {
        get => _scene.Recorder;
        set
        {
            _scene.Recorder = value;
            _ui.Recorder = value;
        }
    }

    /// <summary>The player closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The window has the keyboard focus and is not minimised.</summary>
    public bool IsFocused => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    /// <summary>Opens the window, or returns null with <paramref name="failure"/> saying why it could not.</summary>
    public static GameWindow? TryOpen(Engine engine, string title, out string? failure) =>
        EarlyWindow.TryOpen(engine.Log, engine.Prefs, engine.Options.ContentRoot, title, out failure)?.Attach(engine);

    /// <summary>
    /// Waits until the next frame is due, polling input meanwhile so that short clicks are seen,
    /// and returns the real time since the previous frame in seconds.
    /// </summary>
    public float WaitForNextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        CountFrameWork(now);
        if (_lastFrame == 0)
        {
            _lastFrame = now - FrameTicks;
            _due = now;
        }

        while (true)
        {
            Raylib.PollInputEvents();
            _input.Poll();
            ToggleOverlay();
            _audio?.Pump();
            now = Stopwatch.GetTimestamp();
            if (now >= _due || Raylib.WindowShouldClose())
                break;

            // In time the frame would only sleep through: a trim takes a millisecond or two.
            if (_due - now > Stopwatch.Frequency / 200)
            {
                _heap.SceneIs(_engine.Scenes.ActiveScene);
                _heap.WhenDue(now);
            }
            if (_due - now > Stopwatch.Frequency / 500)
                Thread.Sleep(1);
        }

        // Small oversleeps keep the 60 Hz cadence; after a long frame the schedule starts afresh
        // instead of rushing frames to catch up.
        _due = Math.Max(_due + FrameTicks, now);
        _skipDraw = false;
        var delta = (float)((now - _lastFrame) / (double)Stopwatch.Frequency);
        _lastFrame = now;
        UpdateScreen();
        _workStart = Stopwatch.GetTimestamp();
        return delta;
    }

    /// <summary>
    /// Begins the next frame at once, off the 60 Hz schedule, polling input once: for frames whose
    /// game time need not keep pace with the wall clock, such as a loading flow that waits only on
    /// game time. Such a frame is drawn only when the last drawn one is a 60 Hz frame old: the
    /// screen shows no more than it would paced. Returns <paramref name="frameTime"/>; the next
    /// paced frame starts the schedule afresh.
    /// </summary>
    public float BeginFrameNow(float frameTime)
    {
        var now = Stopwatch.GetTimestamp();
        CountFrameWork(now);
        _skipDraw = now - _lastDrawn < FrameTicks;
        Raylib.PollInputEvents();
        _input.Poll();
        ToggleOverlay();
        _audio?.Pump();
        _lastFrame = 0;
        UpdateScreen();
        _workStart = Stopwatch.GetTimestamp();
        return frameTime;
    }

    /// <summary>Draws the current state once more and writes it to a PNG file.</summary>
    public bool SaveScreenshot(string path, out string? error)
    {
        error = null;
        bool written;
        Raylib.BeginDrawing();
        try
        {
            DrawContents();

            // Read before the swap, when the back buffer surely holds the frame; the queued 2D
            // would be missing from the grab without the flush.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                written = ScreenshotFile.TryWrite(image, path, out error);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }

        return written;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_engine.Draw == DrawFrame)
            _engine.Draw = null;
        _audio?.Dispose();
        _input.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
        DisplayGuard.Forget();
    }

    private void UpdateScreen()
    {
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        var monitor = Raylib.GetCurrentMonitor();
        var fit = WindowBounds.Fit(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fit != (width, height))
        {
            // Nothing is drawn into the oversized window; the game goes on at the size it is sized back to.
            if (!_warnedOversize)
                _engine.Log.Warning($"The window was made {width} x {height}, past what can be drawn; it is sized back to {fit.Width} x {fit.Height}.");
            _warnedOversize = true;
            Raylib.SetWindowSize(fit.Width, fit.Height);
            _skipDraw = true;
            (width, height) = fit;
        }

        _engine.Screen.Width = width;
        _engine.Screen.Height = height;
        _engine.Screen.HasFocus = IsFocused;
    }

    private void DrawFrame()
    {
        if (_skipDraw)
            return;
        var start = Stopwatch.GetTimestamp();
        _lastDrawn = start;
        // A fault in drawing must still close the frame, or every later frame is drawn into a broken one.
        Raylib.BeginDrawing();
        try
        {
            DrawContents();
        }
        finally
        {
            Raylib.EndDrawing();
        }

        _drawTicks = Stopwatch.GetTimestamp() - start;
        // The swap polled input too; a press seen there would be gone by the next poll.
        ToggleOverlay();
    }

    private void DrawContents()
    {
        _walker.Collect(_engine);
        var camera = _engine.Cameras.Main;
        if (camera is null)
            Raylib.ClearBackground(Backdrop);
        else
        {
            _scene.Look = SceneLook.Of(_atmospheres);
            _scene.Draw(camera, _walker.Shapes, _walker.Particles, _engine.Screen.Width, _engine.Screen.Height);
        }

        var ui = Stopwatch.GetTimestamp();
        _ui.Draw(_walker.Elements, _engine.Screen.Width, _engine.Screen.Height);
        _overlay.Draw(_engine.Screen.Height);
        // Flushed here so that the UI's share is its own, not left to the swap.
        Rlgl.DrawRenderBatchActive();
        UiTicks = Stopwatch.GetTimestamp() - ui;
    }

    private void ToggleOverlay()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
            _overlay.Visible = !_overlay.Visible;
    }

    /// <summary>The frame that just ended, from the end of the wait to now: drawing and physics measured apart, the rest is logic.</summary>
    private void CountFrameWork(long now)
    {
        var physicsTicks = _engine.Physics.SimulationTicks;
        if (_workStart != 0)
        {
            var physics = physicsTicks - _physicsMark;
            var logic = Math.Max(0, now - _workStart - physics - _drawTicks);
            _overlay.Count(logic, physics, _drawTicks, _engine.Physics.BodyCount, _scene.DrawCalls);
        }

        _physicsMark = physicsTicks;
        _drawTicks = 0;
    }
}
