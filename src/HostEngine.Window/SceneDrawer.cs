/*
 * Turns one frame's shapes and particles into instanced draw calls. `Draw` paints the sky in 2D,
 * then `Gather` sorts each shape by opacity into the per-mesh batches of `_solid` or the
 * `_translucent` array, and hands surfaces and casters to `_shadows`. `AddLand` must follow,
 * because it asks `_shadows` for the ground found by `Gather` and builds the shadow discs from it.
 * Mesh numbers from the shared `MeshCache` tie it together: they index both the cache and
 * `_solid`. The batches are fields refilled on every frame, so one `Draw` must finish before the
 * next begins.
 */
using System.Numerics;
using HostEngine.Logging;
using HostEngine.Physics;
using HostEngine.Rendering;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Draws the scene through a camera in passes: the sky, the solid shapes and the land beyond the
/// level (one instanced call per mesh), the blob shadows, then what lets light through, far to
/// near, and last the specks of effects. Lists and batches are kept from frame to frame, so a
/// steady frame allocates nothing.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    /// <summary>How far the land beyond the level reaches around the camera; fog has hidden it well before.</summary>
    private const float LandReach = 1500f;

    private readonly MeshCache _meshes = new();
    private readonly SceneShader _shader = new();
    private readonly ShapeDrawer _place;
    private readonly BlobShadows _shadows = new();
    private readonly List<InstanceBatch> _solid = new();
    private readonly InstanceBatch _discs = new();
    /// <summary>
    /// Scratch batch that `DrawTranslucent` refills for each run of equal meshes.
    /// </summary>
    private readonly InstanceBatch _single = new();
    private readonly InstanceBatch _glowSpecks = new();
    private readonly InstanceBatch _glowCubes = new();
    private readonly InstanceBatch _specks = new();
    private readonly InstanceBatch _cubes = new();
    /// <summary>
    /// Only the first `_translucentCount` entries belong to the current frame; those after them are
    /// leftovers.
    /// </summary>
    private Translucent[] _translucent = new Translucent[16];
    private int _translucentCount;

    public SceneDrawer(Log log)
    {
        // The placer must share this cache, since the numbers it returns are looked up in
        // `_meshes` and `_solid` here.
        _place = new ShapeDrawer(_meshes);
        if (!_shader.Valid)
            log.Warning("The scene shader did not compile; shapes are drawn unlit.");
    }

    public SceneLook Look { get; set; } = SceneLook.Day;

    /// <summary>Draw calls of the last frame's scene.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Told of every draw, for a replay of the frame; null in the game.</summary>
    public ISceneRecorder? Recorder { get; set; }

    public void Draw(Camera camera, List<ShapeRenderer> shapes, List<Particles> particles, int width, int height)
    {
        DrawCalls = 0;
        var t = camera.Transform;
        var eye = t.Position + camera.ViewShift;
        // A height of zero counts as one, so the aspect ratio stays finite.
        var view = DrawingFrame.ToRaylibCamera(eye, t.Rotation, camera.VerticalFieldOfView((float)width / Math.Max(1, height)));
        DrawSky(view, eye, t.Forward, width, height, camera);

        // `BeginMode3D` builds its projection from these planes, so they have to be set before it.
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        try
        {
            Gather(shapes, eye);
            AddLand(eye);
            _shader.SetFrame(Look, eye, camera.FarClip);
            for (var m = 0; m < _solid.Count; m++)
                Draw(_solid[m], m, _shader.LitMaterial, depthWrite: true);

            // What follows is seen through: it must not hide what lies behind it.
            Rlgl.DrawRenderBatchActive();
            // Only depth writing stops. Depth testing goes on, so a solid shape still hides the
            // shadows, glass and specks behind it.
            Rlgl.DisableDepthMask();
            Draw(_discs, _meshes.Disc, _shader.ShadowMaterial, depthWrite: false);
            DrawTranslucent();
            DrawParticles(particles);
        }
        finally
        {
            // Runs even when a draw throws. A depth mask left off would also keep the next frame's
            // clear from resetting the depth buffer.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
    }

    public void Dispose()
    {
        // Unloading shaders calls into GL, so this has to happen while the window is still open.
        _shader.Dispose();
        _meshes.Dispose();
    }

    /// <summary>
    /// Finds the horizon's screen row by projecting a point far ahead at eye height. A level camera
    /// on a 720 pixel high screen gives row 360: the gradient fills the rows above it and the clear
    /// colour the rest.
    /// </summary>
    private void DrawSky(Camera3D view, Vector3 eye, Vector3 forward, int width, int height, Camera camera)
    {
        var look = Look;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var horizonRow = 0;
        // Looking almost straight up or down leaves no heading to normalize, so the row is then
        // chosen by the sign of `forward.Y`.
        if (flat.LengthSquared() > 1e-6f)
        {
            var far = eye + Vector3.Normalize(flat) * 10000f;
            // Pitching far down puts the horizon above the screen, which clamps to 0 and leaves
            // out the gradient; pitching far up clamps to the full height.
            horizonRow = (int)Math.Clamp(Raylib.GetWorldToScreenEx(DrawingFrame.ToRaylib(far), view, width, height).Y, 0f, height);
        }
        else if (forward.Y < 0f)
        {
            horizonRow = 0;
        }
        else
        {
            horizonRow = height;
        }

        Recorder?.BeginFrame(view, camera.NearClip, camera.FarClip, horizonRow, ToColor(look.Zenith), ToColor(look.Horizon));
        // The same colour is the shader's fog colour, so fogged land blends into the rows below
        // the horizon.
        Raylib.ClearBackground(ToColor(look.Horizon));
        if (horizonRow > 0)
            Raylib.DrawRectangleGradientV(0, 0, width, horizonRow, ToColor(look.Zenith), ToColor(look.Horizon));
        Rlgl.DrawRenderBatchActive();
    }

    private void Gather(List<ShapeRenderer> shapes, Vector3 eye)
    {
        for (var m = 0; m < _solid.Count; m++)
            _solid[m].Clear();
        _discs.Clear();
        _shadows.Clear();
        _translucentCount = 0;

        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!shape.TryGetGeometry(out var geometry))
                continue;
            var tr = shape.Transform;
            var mesh = _place.Place(geometry, tr.Position, tr.Rotation, tr.LossyScale, out var world);
            // A round shape with a radius of zero or less, or a kind the placer doesn't know, has
            // no mesh.
            if (mesh < 0)
                continue;
            var color = shape.DrawnColor;
            var instance = DrawingFrame.Instance(world, color, shape.Glow);
            // Alpha 0.5 goes to the sorted pass and casts no shadow; the margin below 1 keeps
            // nearly opaque colours in the solid pass.
            if (color.A < 0.999f)
            {
                // The matrix's translation row is the placed centre, and squared distances sort
                // the same as true ones without a square root.
                AddTranslucent(mesh, instance, Vector3.DistanceSquared(new Vector3(world.M41, world.M42, world.M43), eye));
                continue;
            }

            Solid(mesh).Add(instance);
            if (shape.Glow || geometry.Kind is ShapeKind.Plane or ShapeKind.Ring)
                continue;
            var (min, max) = ShapeDrawer.Bounds(world, _meshes.Extent(mesh));
            // A box without a `Rigidbody` counts as a surface that can take shadows, and it still
            // casts its own below.
            if (geometry.Kind == ShapeKind.Box && shape.GetComponent<Rigidbody>() is null)
                _shadows.AddSurface(min, max, world, color);
            _shadows.AddCaster(min, max);
        }
    }

    /// <summary>The land beyond the level: the widest surface's colour, just below its top, reaching out of sight.</summary>
    private void AddLand(Vector3 eye)
    {
        var hasGround = _shadows.TryGetGround(out var top, out var color);
        _shadows.Build(_discs, hasGround ? top : null);
        if (!hasGround)
            return;
        // Centred under the eye, so the edge keeps its distance as the camera moves; the shader's
        // stripes come from world positions and don't slide along. With the top at 0 the land lies
        // at -0.052, under the level's own surface.
        var world = Matrix4x4.CreateScale(2f * LandReach, 1f, 2f * LandReach) * Matrix4x4.CreateTranslation(eye.X, top - 0.04f - ShapeDrawer.PlaneLift, eye.Z);
        Solid(_meshes.Plane).Add(DrawingFrame.Instance(world, color with { A = 1f }, glow: false));
    }

    private void DrawTranslucent()
    {
        if (_translucentCount == 0)
            return;
        SortFarToNear();
        // The inner loop advances `i`, at least once per pass. Sorted meshes A, A, B, A make three
        // calls, since joining the last A to the first two would break the far-to-near order.
        for (var i = 0; i < _translucentCount;)
        {
            // Runs of one mesh in a row go in one call; the order between them is kept.
            var mesh = _translucent[i].Mesh;
            _single.Clear();
            for (; i < _translucentCount && _translucent[i].Mesh == mesh; i++)
                _single.Add(_translucent[i].Instance);
            Draw(_single, mesh, _shader.LitMaterial, depthWrite: false);
        }
    }

    private void DrawParticles(List<Particles> systems)
    {
        _specks.Clear();
        _cubes.Clear();
        _glowSpecks.Clear();
        _glowCubes.Clear();
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            var cubes = system.Shape == ShapeKind.Box;
            var batch = system.Glow ? (cubes ? _glowCubes : _glowSpecks) : (cubes ? _cubes : _specks);
            for (var i = 0; i < system.Count; i++)
            {
                var speck = system[i];
                // An alpha of 0.004 is about one step of an 8-bit channel, too faint to be worth
                // an instance.
                if (speck.Size <= 0f || speck.Color.A <= 0.004f)
                    continue;
                // The returned mesh can be ignored: `Place` makes the same box-or-sphere choice
                // that picked the batch.
                _place.Place(speck, system.Shape, out var world);
                batch.Add(DrawingFrame.Instance(world, speck.Color, system.Glow));
            }
        }

        // Smoke and debris first, fire over them: a blast's glow shows through its own smoke.
        Draw(_cubes, _meshes.Box, _shader.LitMaterial, depthWrite: false);
        Draw(_specks, _meshes.Sphere, _shader.LitMaterial, depthWrite: false);
        Draw(_glowCubes, _meshes.Box, _shader.LitMaterial, depthWrite: false);
        Draw(_glowSpecks, _meshes.Sphere, _shader.LitMaterial, depthWrite: false);
    }

    /// <summary>
    /// Scene batches all pass through here, which keeps the recorder and `DrawCalls` in step with
    /// what is drawn.
    /// </summary>
    private void Draw(InstanceBatch batch, int mesh, Material material, bool depthWrite)
    {
        if (batch.Count == 0)
            return;
        Recorder?.Call(_meshes[mesh], material, depthWrite, batch.Instances);
        DrawCalls += batch.Draw(_meshes[mesh], material);
    }

    private InstanceBatch Solid(int mesh)
    {
        // The cache can hold more meshes than at the last call, so the list catches up first and a
        // batch's index stays equal to its mesh number.
        while (_solid.Count < _meshes.Count)
            _solid.Add(new InstanceBatch());
        return _solid[mesh];
    }

    private void AddTranslucent(int mesh, in Matrix4x4 instance, float distanceSquared)
    {
        if (_translucentCount == _translucent.Length)
            Array.Resize(ref _translucent, _translucent.Length * 2);
        _translucent[_translucentCount++] = new Translucent(mesh, instance, distanceSquared);
    }

    /// <summary>Stable and allocation-free; a frame has a handful of such shapes.</summary>
    private void SortFarToNear()
    {
        for (var i = 1; i < _translucentCount; i++)
        {
            var item = _translucent[i];
            var j = i - 1;
            // Insertion sort: squared distances 4, 25, 9 become 25, 9, 4. The strict comparison
            // leaves equal distances in gathering order.
            while (j >= 0 && _translucent[j].DistanceSquared < item.DistanceSquared)
            {
                _translucent[j + 1] = _translucent[j];
                j--;
            }

            _translucent[j + 1] = item;
        }
    }

    private static Color ToColor(Vector3 c) => new(ShapeDrawer.Channel(c.X), ShapeDrawer.Channel(c.Y), ShapeDrawer.Channel(c.Z), (byte)255);

    private readonly record struct Translucent(int Mesh, Matrix4x4 Instance, float DistanceSquared);
}
