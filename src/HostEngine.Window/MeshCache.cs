using System.Numerics;
using HostEngine.Rendering;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The GPU meshes of the primitives, each uploaded the first time it is asked for and kept until
/// the window closes. Boxes, planes, discs, rings, spheres and cylinders are one unit mesh each, sized by
/// the model matrix; a capsule's caps must stay round, so there is one mesh per proportion of
/// straight part to radius (content uses a handful).
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Proportions closer than this share a capsule mesh.</summary>
    private const float ProportionStep = 1f / 64f;

    private readonly Dictionary<int, int> _capsules = new();
    private readonly List<Mesh> _meshes = new();
    private readonly List<Vector3> _extents = new();

    public MeshCache()
    {
        Box = Upload(MeshBuilder.Box());
        Plane = Upload(MeshBuilder.Plane());
        Disc = Upload(MeshBuilder.Disc());
        Sphere = Capsule(0f);
        Cylinder = Upload(MeshBuilder.Cylinder());
        Ring = Upload(MeshBuilder.Ring());
    }

    public int Box { get; }

    public int Plane { get; }

    public int Disc { get; }

    public int Sphere { get; }

    public int Cylinder { get; }

    public int Ring { get; }

    public int Count => _meshes.Count;

    public Mesh this[int id] => _meshes[id];

    /// <summary>Half the size of the mesh along each of its own axes.</summary>
    public Vector3 Extent(int id) => _extents[id];

    /// <summary>The mesh of a capsule of radius 1 whose straight part is 2 × <paramref name="halfStraightPerRadius"/> long.</summary>
    public int Capsule(float halfStraightPerRadius)
    {
        var key = (int)MathF.Round(MathF.Max(0f, halfStraightPerRadius) / ProportionStep);
        if (_capsules.TryGetValue(key, out var id))
            return id;
        id = Upload(MeshBuilder.Capsule(key * ProportionStep));
        _capsules.Add(key, id);
        return id;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        _extents.Clear();
        _capsules.Clear();
    }

    private unsafe int Upload(MeshBuilder built)
    {
        var mesh = new Mesh(built.Positions.Count, built.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var indices = mesh.IndicesAs<ushort>();
        var extent = Vector3.Zero;
        for (var i = 0; i < built.Positions.Count; i++)
        {
            positions[i] = built.Positions[i];
            normals[i] = built.Normals[i];
            extent = Vector3.Max(extent, Vector3.Abs(built.Positions[i]));
        }

        for (var i = 0; i < built.Indices.Count; i++)
            indices[i] = built.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        _meshes.Add(mesh);
        _extents.Add(extent);
        return _meshes.Count - 1;
    }
}
