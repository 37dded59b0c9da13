using System.Numerics;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Sees every draw call the window makes for the scene in a frame, in order, as raylib is handed
/// it: for diagnostics that replay the very same frame through raylib alone, or count what it
/// cost. Set it on <see cref="GameWindow.SceneRecorder"/>; the meshes and materials stay the
/// window's and live only as long as it does.
/// </summary>
internal interface ISceneRecorder
{
    /// <summary>A scene frame starts: its camera, clip planes, the screen row where the sky meets the horizon, and the sky's colours.</summary>
    void BeginFrame(Camera3D view, double nearClip, double farClip, int horizonRow, Color zenith, Color horizon);

    /// <summary>One instanced draw call; <paramref name="instances"/> is lent for the call only.</summary>
    void Call(Mesh mesh, Material material, bool depthWrite, ReadOnlySpan<Matrix4x4> instances);
}
