using System.Numerics;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Sees every draw the scene drawer makes in a frame, in order, so that a benchmark can replay
/// the very same frame through raylib alone.
/// </summary>
internal interface ISceneRecorder
{
    void BeginFrame(Camera3D view, double nearClip, double farClip, int horizonRow, Color zenith, Color horizon);

    void Call(Mesh mesh, Material material, bool depthWrite, ReadOnlySpan<Matrix4x4> instances);
}
