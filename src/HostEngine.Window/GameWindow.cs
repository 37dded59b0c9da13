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
    private static readonly Color Sky = new(146, 190, 226, 255);
    private static readonly Color Backdrop = new(16, 19, 28, 255);

    private readonly Engine _engine;
    private readonly WindowInput _input = new();
    private readonly SceneWalker _walker = new();
    private readonly ShapeDrawer _shapes = new();
    private readonly UiDrawer _ui;
    private readonly List<ShapeRenderer> _translucent = new();
    private readonly AudioDevice? _audio;
    private long _lastFrame;
    private long _due;
    private bool _disposed;

    private GameWindow(Engine engine)
    {
        _engine = engine;
        _ui = new UiDrawer(engine);
        engine.Draw = DrawFrame;
        _audio = AudioDevice.TryOpen(engine.Audio, engine.Log);
        UpdateScreen();
    }

    /// <summary>The mouse and first touch; give it to the engine's input unless something else plays.</summary>
    public IInputSource Input => _input;

    /// <summary>The player closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens the window, or returns null with <paramref name="failure"/> saying why it could not.</summary>
    public static GameWindow? TryOpen(Engine engine, string title, out string? failure)
    {
        failure = DisplayProbe.WhyNoDisplay();
        if (failure is not null)
            return null;

        try
        {
            RaylibLog.Attach(engine.Log);
            // No multisampling: under a software renderer it costs a third of the frame.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = $"the drawing library cannot be loaded: {ex.Message}";
            return null;
        }

        if (!Raylib.IsWindowReady())
        {
            failure = "no display could be opened";
            return null;
        }

        Raylib.SetWindowMinSize(320, 180);
        return new GameWindow(engine);
    }

    /// <summary>
    /// Waits until the next frame is due, polling input meanwhile so that short clicks are seen,
    /// and returns the real time since the previous frame in seconds.
    /// </summary>
    public float WaitForNextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_lastFrame == 0)
        {
            _lastFrame = now - FrameTicks;
            _due = now;
        }

        while (true)
        {
            Raylib.PollInputEvents();
            _input.Poll();
            _audio?.Pump();
            now = Stopwatch.GetTimestamp();
            if (now >= _due || Raylib.WindowShouldClose())
                break;
            if (_due - now > Stopwatch.Frequency / 500)
                Thread.Sleep(1);
        }

        // Small oversleeps keep the 60 Hz cadence; after a long frame the schedule starts afresh
        // instead of rushing frames to catch up.
        _due = Math.Max(_due + FrameTicks, now);
        var delta = (float)((now - _lastFrame) / (double)Stopwatch.Frequency);
        _lastFrame = now;
        UpdateScreen();
        return delta;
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
            written = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        finally
        {
            Raylib.EndDrawing();
        }

        if (!written)
            error = $"The screenshot could not be written to '{path}'.";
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
        _ui.Dispose();
        Raylib.CloseWindow();
    }

    private void UpdateScreen()
    {
        _engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        _engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void DrawFrame()
    {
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
    }

    private void DrawContents()
    {
        _walker.Collect(_engine);
        var camera = Camera.Main;
        Raylib.ClearBackground(camera is null ? Backdrop : Sky);
        if (camera is not null)
            DrawScene(camera);
        _ui.Draw(_walker.Elements, _engine.Screen.Width, _engine.Screen.Height);
    }

    private void DrawScene(Camera camera)
    {
        var t = camera.Transform;
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(DrawingFrame.ToRaylibCamera(t.Position, t.Rotation, camera.FieldOfView));

        // The z mirror turns every winding over; both sides are drawn instead of keeping track.
        Rlgl.DisableBackfaceCulling();
        try
        {
            DrawShapes(t.Position);
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
    }

    private void DrawShapes(Vector3 eye)
    {
        _translucent.Clear();
        var shapes = _walker.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].Color.A < 0.999f)
                _translucent.Add(shapes[i]);
            else
                DrawShape(shapes[i]);
        }

        if (_translucent.Count > 0)
        {
            SortFarToNear(_translucent, eye);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _translucent.Count; i++)
                DrawShape(_translucent[i]);
            Rlgl.DrawRenderBatchActive();
        }
    }

    private void DrawShape(ShapeRenderer shape)
    {
        if (!shape.TryGetGeometry(out var geometry))
            return;
        var t = shape.Transform;
        _shapes.Draw(geometry, t.Position, t.Rotation, t.LossyScale, shape.Color, shape.Glow);
    }

    private static void SortFarToNear(List<ShapeRenderer> shapes, Vector3 eye)
    {
        for (var i = 1; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var d = Vector3.DistanceSquared(s.Transform.Position, eye);
            var j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(shapes[j].Transform.Position, eye) < d)
            {
                shapes[j + 1] = shapes[j];
                j--;
            }

            shapes[j + 1] = s;
        }
    }
}
