using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.LoadersScenes;
using JBody = Jitter2.Dynamics.RigidBody;

/// <summary>
/// Frames of a real level: the game started down its real start-up road to the game scene, its
/// level filled with many enemies from the real templates that walk with their own components,
/// one of them killed every few frames from a point nearby and replaced at once, so that tossed
/// ragdolls are always in the air and the count stays steady. Beside it, stepped in the same run,
/// a mirror of the same bodies, shapes, masses and joints on Jitter2 alone, its kinematic bodies
/// moved as the engine moved them and the same tosses applied at the same steps.
/// Making an enemy (its template instantiated and its bodies entered into both worlds) is left
/// out of the timing and reported on its own; its first frame falls in a measured frame.
/// Options: --enemies N, --kill-every FRAMES, --frames N (per phase), --warmup N.
/// </summary>
public static class LevelBenchmark
{
    private const float FrameTime = BenchGame.FrameTime;
    private const int Rounds = 3;

    private static readonly string[] Templates = ["templates/enemies/Walker", "templates/enemies/Runner", "templates/enemies/Brute"];

    public static void Run(string[] args)
    {
        var enemies = Option(args, "--enemies", 40);
        var killEvery = Option(args, "--kill-every", 6);
        var frames = Option(args, "--frames", 3000);
        var warmup = Option(args, "--warmup", 3000);

        var log = new Log { Console = null };
        var lines = new LineCounter();
        log.Written += lines.Count;
        using var engine = BenchGame.Start(log, settleFrames: 10);
        if (engine is null)
            return;
        var level = FindLevel(engine);
        if (level is null)
        {
            Console.WriteLine("the game scene built no level");
            return;
        }

        var counter = new SceneObject("BenchStepCounter").AddComponent<StepCounter>();
        using var mirror = new JitterMirror(engine);
        mirror.AddLoadedScenes();
        var director = new Director(engine, level, mirror, enemies, killEvery);
        director.Fill();

        var rig = new Rig(engine, director, mirror, counter);
        rig.Frames(warmup, null);

        var debug = DebugSettings.Instance!;
        var withLines = new Totals();
        var withoutLines = new Totals();
        var shipped = debug.enableOrreryMessages;
        int linesWith = 0, linesWithout = 0;

        // The framework's diagnostic lines on as shipped, then off, in alternating rounds, so that
        // both see the same mix of walking, flying and settling bodies.
        for (var round = 0; round < 2 * Rounds; round++)
        {
            var on = round % 2 == 0;
            debug.enableOrreryMessages = on && shipped;
            lines.Lines = 0;
            rig.Frames(frames / Rounds, on ? withLines : withoutLines);
            if (on)
                linesWith += lines.Lines;
            else
                linesWithout += lines.Lines;
        }

        debug.enableOrreryMessages = shipped;
        frames = frames / Rounds * Rounds;

        var census = mirror.Census();
        Console.WriteLine(Invariant($"{enemies} walking enemies ({string.Join(", ", Templates.Select(t => t[(t.LastIndexOf('/') + 1)..]))}), one killed every {killEvery} frames and replaced; {warmup} warm-up frames, {frames} measured per phase"));
        Console.WriteLine(Invariant($"   bodies in the Jitter2 worlds: engine {engine.Physics.RawBodyCount}, mirror {mirror.RawBodyCount} ({census.Kinematic} kinematic, {census.Dynamic} dynamic, {census.Static} static), {census.Joints} joints"));
        Console.WriteLine(Invariant($"   {withLines.StepsPerFrame(frames):0.000} physics steps per frame; deaths per frame {withLines.Deaths / (double)frames:0.000}; {mirror.Tosses} body tosses handed to the mirror"));
        Report("with the game's log lines", withLines, frames, linesWith);
        Report("without them", withoutLines, frames, linesWithout);
        Console.WriteLine(Invariant($"   (not steady: an enemy made from its template costs {director.SpawnBytesPerEnemy:0} bytes)"));
        Console.WriteLine($"   errors logged during the run: {log.ErrorCount}");
    }

    private static void Report(string what, Totals t, int frames, int lines)
    {
        var engineMicros = t.EngineMicros / frames;
        var jitterMicros = t.JitterMicros / frames;
        var steps = Math.Max(1, t.Steps);
        Console.WriteLine(Invariant($"-- {what}: {lines / (double)frames:0.000} log lines per frame"));
        Console.WriteLine(Invariant($"   engine frame : {engineMicros,9:0.0} us/frame {t.EngineMicros / steps,9:0.0} us/step {t.EngineBytes / (double)frames,9:0.0} B/frame  (loop {t.StepBytes / (double)frames:0.0} B, deaths {t.DeathBytes / (double)frames:0.0} B, {t.DeathBytes / (double)Math.Max(1, t.Deaths):0} B per death)"));
        Console.WriteLine(Invariant($"   jitter alone : {jitterMicros,9:0.0} us/frame {t.JitterMicros / steps,9:0.0} us/step {t.JitterBytes / (double)frames,9:0.0} B/frame"));
        Console.WriteLine(Invariant($"   ratio        : {engineMicros / jitterMicros,9:0.00} x the time of Jitter2 alone"));
        var quiet = Math.Max(1, t.QuietFrames);
        Console.WriteLine(Invariant($"   quiet frames (no death, no enemy's first frame; {t.QuietFrames} of {frames}): engine {t.QuietEngineBytes / (double)quiet:0.0} B/frame, Jitter2 alone {t.QuietJitterBytes / (double)quiet:0.0} B/frame"));
    }

    private static SceneObject? FindLevel(Engine engine)
    {
        var scene = engine.Scenes.ActiveScene;
        if (scene is null)
            return null;
        for (var r = 0; r < scene.RootCount; r++)
        {
            if (scene.GetRoot(r).GetComponent<LevelLoader>() is { Level: { } level })
            {
                Console.WriteLine($"   level '{level.Name}'");
                return level;
            }
        }

        return null;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed class LineCounter
    {
        public int Lines;

        public void Count(LogLevel level, string text) => Lines++;
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    private sealed class Totals
    {
        public double EngineMicros;
        public double JitterMicros;
        public long EngineBytes;
        public long StepBytes;
        public long DeathBytes;
        public long JitterBytes;
        public int Steps;
        public int Deaths;
        public int QuietFrames;
        public long QuietEngineBytes;
        public long QuietJitterBytes;

        public double StepsPerFrame(int frames) => Steps / (double)frames;
    }

    /// <summary>One frame of both sides: deaths and the engine frame timed as the game's, the mirror's steps timed as Jitter2's.</summary>
    private sealed class Rig(Engine engine, Director director, JitterMirror mirror, StepCounter counter)
    {
        private bool _madeLastFrame;

        public void Frames(int frames, Totals? totals)
        {
            for (var i = 0; i < frames; i++)
                Frame(totals);
        }

        private void Frame(Totals? totals)
        {
            // Deaths belong to the game's frame (a splash kills inside one); their tosses are
            // handed to the mirror for the same step.
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            var died = director.KillDue();
            var t1 = Stopwatch.GetTimestamp();
            var bytes1 = GC.GetAllocatedBytesForCurrentThread();

            // Read before the engine's step spends them.
            director.CaptureTosses(died);

            var stepsBefore = counter.Steps;
            var bytes1b = GC.GetAllocatedBytesForCurrentThread();
            var t1b = Stopwatch.GetTimestamp();
            engine.Step(FrameTime);
            var t2 = Stopwatch.GetTimestamp();
            var bytes2 = GC.GetAllocatedBytesForCurrentThread();
            var steps = counter.Steps - stepsBefore;

            var made = director.ReplaceTheDead();
            mirror.Sync();

            var bytes3 = GC.GetAllocatedBytesForCurrentThread();
            var t3 = Stopwatch.GetTimestamp();
            for (var s = 0; s < steps; s++)
                mirror.Step(engine.Clock.FixedDeltaTime);
            var t4 = Stopwatch.GetTimestamp();
            var bytes4 = GC.GetAllocatedBytesForCurrentThread();

            // A frame is quiet when nothing died in it and no enemy has its first frame in it.
            var quiet = died is null && !_madeLastFrame;
            _madeLastFrame = made;
            if (totals is null)
                return;
            if (quiet)
            {
                totals.QuietFrames++;
                totals.QuietEngineBytes += bytes1 - bytes0 + (bytes2 - bytes1b);
                totals.QuietJitterBytes += bytes4 - bytes3;
            }

            totals.EngineMicros += Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds + Stopwatch.GetElapsedTime(t1b, t2).TotalMicroseconds;
            totals.JitterMicros += Stopwatch.GetElapsedTime(t3, t4).TotalMicroseconds;
            totals.DeathBytes += bytes1 - bytes0;
            totals.StepBytes += bytes2 - bytes1b;
            totals.EngineBytes += bytes1 - bytes0 + (bytes2 - bytes1b);
            totals.JitterBytes += bytes4 - bytes3;
            totals.Steps += steps;
            totals.Deaths += died is null ? 0 : 1;
        }
    }

    /// <summary>Keeps the level full of walking enemies and kills the oldest at a steady rate.</summary>
    private sealed class Director
    {
        private readonly Engine _engine;
        private readonly SceneObject _level;
        private readonly JitterMirror _mirror;
        private readonly ObjectTemplate[] _templates;
        private readonly Queue<Enemy> _living = new();
        private readonly Random _random = new(5);
        private readonly int _count;
        private readonly int _killEvery;
        private int _frame;
        private int _dead;
        private long _spawnBytes;
        private int _spawns;

        public Director(Engine engine, SceneObject level, JitterMirror mirror, int count, int killEvery)
        {
            _engine = engine;
            _level = level;
            _mirror = mirror;
            _count = count;
            _killEvery = killEvery;
            _templates = new ObjectTemplate[Templates.Length];
            for (var i = 0; i < Templates.Length; i++)
                _templates[i] = engine.Content.LoadTemplate(Templates[i]);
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

        public void CaptureTosses(Enemy? died)
        {
            if (died is null)
                return;
            var rigids = died.Rigids;
            for (var i = 0; i < rigids.Count; i++)
                _mirror.AddToss(rigids[i]);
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

            _spawnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return true;
        }

        private void Spawn()
        {
            // Across the far half of the field, walking toward the launcher as the spawner's enemies do.
            var template = _templates[_random.Next(_templates.Length)];
            var at = new Vector3(-20f + (float)_random.NextDouble() * 40f, 0f, 24f + (float)_random.NextDouble() * 16f);
            var obj = _engine.Content.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), _level.Transform);
            _living.Enqueue(obj.GetComponent<Enemy>()!);
            _mirror.AddTree(obj);
            _spawns++;
        }
    }

    /// <summary>A body of the mirror and the engine component it copies.</summary>
    private sealed class MirrorBody
    {
        public required JBody Body { get; init; }

        public Rigidbody? Source { get; init; }

        public Collider? StaticSource { get; init; }

        public float Mass { get; init; }

        public bool Kinematic;
        public bool Moving;
        public bool LetGo;
        public Vector3 Target;
        public Quaternion TargetRotation;
        public Vector3 Force;
        public readonly List<JBody> Jointed = new();
    }

    private readonly record struct Counts(int Total, int Kinematic, int Dynamic, int Static, int Joints);

    /// <summary>
    /// The engine's bodies rebuilt on a Jitter2 world of their own with the same settings. Between
    /// frames (untimed) it learns what the engine did: new and removed bodies, kinematic targets,
    /// bodies let go; <see cref="Step"/> (timed) does only what a game on Jitter2 alone would do.
    /// </summary>
    private sealed class JitterMirror : IDisposable
    {
        // As the engine: a kinematic body that jumps farther than this in one step was placed.
        private const float TeleportDistance = 5f;

        private readonly Engine _engine;
        private readonly World _world;
        private readonly List<MirrorBody> _bodies = new();
        private readonly List<JBody> _removals = new();
        private readonly Dictionary<Rigidbody, MirrorBody> _byRigidbody = new(ReferenceEqualityComparer.Instance);
        private readonly List<Rigidbody> _scratchBodies = new();
        private readonly List<Collider> _scratchColliders = new();
        private readonly List<RagdollJoint> _scratchJoints = new();
        private Vector3[] _poses = new Vector3[64];
        private Quaternion[] _rotations = new Quaternion[64];
        private int _joints;

        public JitterMirror(Engine engine)
        {
            _engine = engine;
            _world = new World
            {
                Gravity = engine.Physics.Gravity,
                SubstepCount = Math.Max(1, (int)MathF.Ceiling(engine.Clock.FixedDeltaTime * 60f - 1e-4f)),
                BroadPhaseFilter = new MirrorPairFilter(),
                SolveMode = SolveMode.Deterministic,
            };
        }

        public int RawBodyCount => _world.RigidBodies.Count;

        public void AddLoadedScenes()
        {
            var scenes = _engine.Scenes;
            for (var s = 0; s < scenes.LoadedCount; s++)
            {
                var scene = scenes.GetLoaded(s);
                for (var r = 0; r < scene.RootCount; r++)
                    AddTree(scene.GetRoot(r));
            }

            var kept = scenes.KeptScene;
            for (var r = 0; r < kept.RootCount; r++)
                AddTree(kept.GetRoot(r));
        }

        /// <summary>Copies every body, static collider and joint the engine has for the subtree.</summary>
        public void AddTree(SceneObject root)
        {
            // Asking for the count makes the engine bring its world up to date with the scene.
            _ = _engine.Physics.BodyCount;

            _scratchBodies.Clear();
            root.GetComponentsInChildren(_scratchBodies);
            for (var i = 0; i < _scratchBodies.Count; i++)
            {
                if (_scratchBodies[i].Body is not null && !_byRigidbody.ContainsKey(_scratchBodies[i]))
                    AddBody(_scratchBodies[i]);
            }

            _scratchColliders.Clear();
            root.GetComponentsInChildren(_scratchColliders);
            for (var i = 0; i < _scratchColliders.Count; i++)
            {
                if (_scratchColliders[i].StaticBody is not null)
                    AddStatic(_scratchColliders[i]);
            }

            _scratchJoints.Clear();
            root.GetComponentsInChildren(_scratchJoints);
            for (var i = 0; i < _scratchJoints.Count; i++)
            {
                if (_scratchJoints[i].IsInWorld)
                    AddJoint(_scratchJoints[i]);
            }

            if (_poses.Length < _bodies.Count)
            {
                _poses = new Vector3[_bodies.Count * 2];
                _rotations = new Quaternion[_bodies.Count * 2];
            }
        }

        /// <summary>The toss the engine holds for its next step, for the mirror's next step.</summary>
        public void AddToss(Rigidbody rb)
        {
            if (_byRigidbody.TryGetValue(rb, out var m) && rb.PendingForce != Vector3.Zero)
            {
                m.Force += rb.PendingForce;
                Tosses++;
            }
        }

        /// <summary>Bodies tossed in the mirror so far, to show that every toss arrived.</summary>
        public int Tosses { get; private set; }

        /// <summary>After an engine frame: drops what the engine removed, notes bodies let go and where kinematic ones went.</summary>
        public void Sync()
        {
            var kept = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                var m = _bodies[i];
                // Gone as soon as the engine will drop it at its next step, which is the mirror's next step too.
                var gone = m.Source is not null ? Leaves(m.Source, m.Source.Body) : Leaves(m.StaticSource!, m.StaticSource!.StaticBody);
                if (gone)
                {
                    Remove(m);
                    continue;
                }

                if (m.Source is { } rb)
                {
                    if (m.Kinematic && !rb.IsKinematic)
                        m.LetGo = true;
                    if (rb.BodyKinematic)
                    {
                        m.Target = rb.Body!.Position;
                        m.TargetRotation = rb.Body.Orientation;
                    }
                }
                else
                {
                    var body = m.StaticSource!.StaticBody!;
                    m.Target = body.Position;
                    m.TargetRotation = body.Orientation;
                }

                _bodies[kept++] = m;
            }

            _bodies.RemoveRange(kept, _bodies.Count - kept);
        }

        /// <summary>One step as a game on Jitter2 alone takes it: kinematic bodies driven, tosses applied, the world stepped, poses read out.</summary>
        public void Step(float dt)
        {
            // Removing a Jitter2 body takes its constraints and contacts with it.
            for (var i = 0; i < _removals.Count; i++)
                _world.Remove(_removals[i]);
            _removals.Clear();

            var bodies = _bodies;
            for (var i = 0; i < bodies.Count; i++)
            {
                var m = bodies[i];
                var body = m.Body;
                if (m.StaticSource is not null)
                {
                    if ((Vector3)body.Position != m.Target || (Quaternion)body.Orientation != m.TargetRotation)
                    {
                        body.Position = m.Target;
                        body.Orientation = m.TargetRotation;
                    }

                    continue;
                }

                if (m.LetGo)
                {
                    m.LetGo = false;
                    m.Kinematic = false;
                    m.Moving = false;
                    body.MotionType = MotionType.Dynamic;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    body.SetMassInertia(m.Mass);
                    body.SetActivationState(true);
                }

                if (m.Kinematic)
                {
                    m.Force = Vector3.Zero;
                    Drive(m, body, dt);
                    continue;
                }

                if (m.Force != Vector3.Zero)
                {
                    body.Velocity += (JVector)(m.Force * (dt / m.Mass));
                    m.Force = Vector3.Zero;
                    body.SetActivationState(true);
                }
            }

            _world.Step(dt, false);

            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i].Body;
                if (bodies[i].Kinematic || bodies[i].StaticSource is not null)
                    continue;
                _poses[i] = body.Position;
                _rotations[i] = body.Orientation;
            }
        }

        private static bool Leaves(Component c, JBody? body) => body is null || !Alive.Is(c) || !c.IsActiveAndEnabled;

        public Counts Census()
        {
            int kinematic = 0, dynamic = 0, statics = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                if (_bodies[i].StaticSource is not null)
                    statics++;
                else if (_bodies[i].Kinematic)
                    kinematic++;
                else
                    dynamic++;
            }

            return new Counts(_bodies.Count, kinematic, dynamic, statics, _joints);
        }

        public void Dispose() => _world.Dispose();

        private static void Drive(MirrorBody m, JBody body, float dt)
        {
            var current = body.Position;
            var delta = m.Target - (Vector3)current;
            var turned = (Quaternion)body.Orientation != (Quaternion)m.TargetRotation;
            if (delta == Vector3.Zero && !turned)
            {
                if (m.Moving)
                {
                    m.Moving = false;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }

                return;
            }

            if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
            {
                body.Position = m.Target;
                body.Orientation = m.TargetRotation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                m.Moving = false;
                return;
            }

            body.Velocity = delta / dt;
            body.AngularVelocity = PhysicsWorld.AngularVelocity(body.Orientation, m.TargetRotation, dt);
            body.SetActivationState(true);
            m.Moving = true;
        }

        private void AddBody(Rigidbody rb)
        {
            var source = rb.Body!;
            var body = _world.CreateRigidBody();
            body.Position = source.Position;
            body.Orientation = source.Orientation;
            body.MotionType = source.MotionType;
            body.AffectedByGravity = source.AffectedByGravity;
            body.Damping = source.Damping;
            body.Friction = source.Friction;
            body.Restitution = source.Restitution;

            // The same shapes, built by the collider itself at the same offset from its body.
            var bt = rb.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            for (var i = 0; i < rb.Colliders.Count; i++)
            {
                var c = rb.Colliders[i];
                if (c.RegisteredAsTrigger)
                    continue;
                var t = c.Transform;
                var offset = Vector3.Transform(t.Position - bt.Position, inverse);
                var relative = Quaternion.Normalize(inverse * t.Rotation);
                body.AddShape(c.CreateShape(t.LossyScale, offset, relative));
            }

            body.SetMassInertia(rb.SafeMass);
            if (source.MotionType == MotionType.Dynamic)
            {
                body.Velocity = source.Velocity;
                body.AngularVelocity = source.AngularVelocity;
            }

            var m = new MirrorBody { Body = body, Source = rb, Mass = rb.SafeMass, Kinematic = source.MotionType != MotionType.Dynamic };
            body.Tag = m;
            _bodies.Add(m);
            _byRigidbody.Add(rb, m);
        }

        private void AddStatic(Collider c)
        {
            var source = c.StaticBody!;
            var body = _world.CreateRigidBody();
            body.Position = source.Position;
            body.Orientation = source.Orientation;
            body.AddShape(c.CreateShape(c.Transform.LossyScale, Vector3.Zero, Quaternion.Identity));
            body.MotionType = MotionType.Static;
            body.Friction = source.Friction;
            var m = new MirrorBody { Body = body, StaticSource = c };
            body.Tag = m;
            _bodies.Add(m);
        }

        private void AddJoint(RagdollJoint j)
        {
            if (!_byRigidbody.TryGetValue(j.JointBody!, out var own) || !_byRigidbody.TryGetValue(j.JointConnected!, out var other))
                return;

            // As the engine joins them: the anchor at the joint's origin, the limits about its up axis.
            var anchor = j.Transform.Position;
            var axis = Vector3.Normalize(j.Transform.Up);
            var swing = Math.Clamp(float.IsFinite(j.SwingLimit) ? j.SwingLimit : 45f, 1f, 179f);
            var twist = Math.Clamp(float.IsFinite(j.TwistLimit) ? j.TwistLimit : 30f, 0f, 179f);
            _world.CreateConstraint<BallSocket>(other.Body, own.Body).Initialize(anchor);
            _world.CreateConstraint<ConeLimit>(other.Body, own.Body).Initialize(axis, AngularLimit.FromDegree(0f, swing));
            _world.CreateConstraint<TwistAngle>(other.Body, own.Body).Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));
            own.Jointed.Add(other.Body);
            other.Jointed.Add(own.Body);
            _joints++;
        }

        /// <summary>Forgets the body at once; the world lets go of it in the next (timed) step, as the engine's does.</summary>
        private void Remove(MirrorBody m)
        {
            for (var i = 0; i < m.Jointed.Count; i++)
            {
                if (m.Jointed[i].Tag is MirrorBody partner)
                {
                    partner.Jointed.Remove(m.Body);
                    _joints--;
                }
            }

            m.Jointed.Clear();
            if (m.Source is not null)
                _byRigidbody.Remove(m.Source);
            _removals.Add(m.Body);
        }
    }

    /// <summary>Jointed neighbours never collide, as in the engine.</summary>
    private sealed class MirrorPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return true;
            if (a.RigidBody?.Tag is not MirrorBody ma || b.RigidBody is not { } bodyB)
                return true;
            var jointed = ma.Jointed;
            for (var i = 0; i < jointed.Count; i++)
            {
                if (ReferenceEquals(jointed[i], bodyB))
                    return false;
            }

            return true;
        }
    }
}
