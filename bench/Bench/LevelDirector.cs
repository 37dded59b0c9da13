using System.Numerics;
using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;

/// <summary>Keeps the level full of walking enemies and kills the oldest at a steady rate.</summary>
internal sealed class LevelDirector
{
    // Closer than this to the launcher along the field, an enemy is taken back this far.
    private const float SafeDistance = 8f;
    private const float BackDistance = 24f;

    public static readonly string[] Templates = ["templates/enemies/Walker", "templates/enemies/Runner", "templates/enemies/Brute"];

    private readonly Engine _engine;
    private readonly SceneObject _level;
    private readonly ObjectTemplate[] _templates;
    private readonly Queue<Enemy> _living = new();
    private readonly Random _random = new(5);
    private readonly int _count;
    private readonly int _killEvery;
    private int _frame;
    private int _dead;
    private long _spawnBytes;
    private int _spawns;

    // The field they stand on: as wide and deep as forty enemies have at a level's density, times
    // the square root of how many more there are, so that each has as much room at any count.
    private const int BaseCount = 40;
    private const float BaseWidth = 40f;
    private const float BaseDepth = 16f;
    private const float NearEdge = 24f;
    private readonly float _width;
    private readonly float _depth;

    public LevelDirector(Engine engine, SceneObject level, int count, int killEvery)
    {
        _engine = engine;
        _level = level;
        _count = count;
        _killEvery = killEvery;
        var spread = MathF.Sqrt(Math.Max(1, count) / (float)BaseCount);
        _width = BaseWidth * spread;
        _depth = BaseDepth * spread;
        _templates = new ObjectTemplate[Templates.Length];
        for (var i = 0; i < Templates.Length; i++)
            _templates[i] = engine.Content.LoadTemplate(Templates[i]);
    }

    /// <summary>The field the enemies are spread over, metres across and deep.</summary>
    public (float Width, float Depth) Field => (_width, _depth);

    /// <summary>
    /// Widens the level's ground under the whole field, with a margin, so that the dead fall on
    /// it wherever they are killed. Before the first step with the bigger field.
    /// </summary>
    public void WidenGround()
    {
        for (var i = 0; i < _level.Transform.ChildCount; i++)
        {
            var child = _level.Transform.GetChild(i).SceneObject;
            if (child.GetComponent<BoxCollider>() is not { } box || child.Name != "Ground")
                continue;
            var centre = child.Transform.Position;
            var halfX = Math.Max(box.Size.X / 2, _width / 2 + 20f);
            var halfZ = Math.Max(box.Size.Z / 2, NearEdge + _depth + 20f - centre.Z);
            box.Size = new Vector3(2 * halfX, box.Size.Y, 2 * halfZ);
            // A collider's shape is made when it enters the world.
            box.Enabled = false;
            box.Enabled = true;
        }
    }

    public double SpawnBytesPerEnemy => _spawns == 0 ? 0 : (double)_spawnBytes / _spawns;

    public void Fill()
    {
        while (_living.Count < _count)
            Spawn();
    }

    /// <summary>The oldest enemy, killed from a point near its feet, when one is due this frame.</summary>
    public Enemy? KillDue()
    {
        if (++_frame % _killEvery != 0 || _living.Count == 0)
            return null;
        var enemy = _living.Dequeue();
        var angle = (float)_random.NextDouble() * MathF.Tau;
        var distance = 0.5f + (float)_random.NextDouble() * 1.5f;
        var at = enemy.Transform.Position + new Vector3(MathF.Cos(angle) * distance, 0.3f, MathF.Sin(angle) * distance);
        enemy.Die(at);
        _dead++;
        return enemy;
    }

    /// <summary>
    /// Walks back to the far side of the field whoever came close to the launcher: with many
    /// enemies they live longer than the walk takes, and one that got through would lose the level.
    /// Outside the timing; the jump itself is timed on both sides, where it is a teleport.
    /// </summary>
    public void KeepFromLauncher()
    {
        if (Spowner.Instance is not { } spawner || PlayerInstance.Instance is not { } launcher)
            return;
        var from = launcher.Transform.Position;
        var field = spawner.Transform.Position - from;
        field.Y = 0f;
        var length = field.Length();
        if (length < 1e-4f)
            return;
        field /= length;
        foreach (var enemy in _living)
        {
            var offset = enemy.Transform.Position - from;
            if (Vector3.Dot(offset, field) < SafeDistance)
                enemy.Transform.Position += field * BackDistance;
        }
    }

    /// <summary>True when it made any enemy.</summary>
    public bool ReplaceTheDead()
    {
        if (_dead == 0)
            return false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (_dead > 0)
        {
            _dead--;
            Spawn();
        }

        // Bodies enter the world now, inside the frame that made them, as they would at its next step.
        _ = _engine.Physics.BodyCount;
        _spawnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return true;
    }

    private void Spawn()
    {
        // Across the far half of the field, walking toward the launcher as the spawner's enemies do.
        var template = _templates[_random.Next(_templates.Length)];
        var at = new Vector3((-0.5f + (float)_random.NextDouble()) * _width, 0f, NearEdge + (float)_random.NextDouble() * _depth);
        var obj = _engine.Content.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), _level.Transform);
        _living.Enqueue(obj.GetComponent<Enemy>()!);
        _spawns++;
    }
}
