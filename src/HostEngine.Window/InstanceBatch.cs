using System.Numerics;
using HostEngine.Rendering;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The instances of one mesh gathered for one pass of a frame, drawn in one call. The array only
/// grows, so a steady frame allocates nothing.
/// </summary>
internal sealed class InstanceBatch
{
    private Matrix4x4[] _instances = new Matrix4x4[16];

    public int Count { get; private set; }

    public ReadOnlySpan<Matrix4x4> Instances => _instances.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 instance)
    {
        if (Count == _instances.Length)
            Array.Resize(ref _instances, _instances.Length * 2);
        _instances[Count++] = instance;
    }

    /// <summary>Draws every instance; returns the number of draw calls made (0 or 1).</summary>
    public unsafe int Draw(Mesh mesh, Material material)
    {
        if (Count == 0)
            return 0;
        fixed (Matrix4x4* first = _instances)
            Raylib.DrawMeshInstanced(mesh, material, first, Count);
        return 1;
    }
}
