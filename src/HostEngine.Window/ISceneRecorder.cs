using System.Numerics;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Sees every draw call the window makes for the scene in a frame, and then for the UI over it, in
/// order, as raylib is handed it: for diagnostics that replay the very same frame through raylib alone, or count what it
/// cost. Set it on <see cref="GameWindow.SceneRecorder"/>; the meshes and materials stay the
/// window's and live only as long as it does.
/// </summary>
internal interface ISceneRecorder
{
    /// <summary>A scene frame starts: its camera, clip planes, the screen row where the sky meets the horizon, and the sky's colours.</summary>
    void BeginFrame(Camera3D view, double nearClip, double farClip, int horizonRow, Color zenith, Color horizon);

    /// <summary>One instanced draw call; <paramref name="instances"/> is lent for the call only.</summary>
    void Call(Mesh mesh, Material material, bool depthWrite, ReadOnlySpan<Matrix4x4> instances);

    /// <summary>The UI's 2D calls, after the scene's; the fonts and textures stay the window's.</summary>
    void Rectangle(Rectangle rect, Color color);

    void RoundedRectangle(Rectangle rect, float roundness, int segments, Color color);

    void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color tint);

    void Glyph(Font font, int codepoint, Vector2 position, float fontSize, Color tint);
}
