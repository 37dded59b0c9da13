/*
 * Measures what the engine adds to the cost of a physics step by running one population of bodies
 * in two scenes, EngineScene and JitterScene, both laid out from Parts and Spot. Run steps both
 * untimed, then MeasurePaired times them in alternation for several rounds, and Sample turns the
 * ticks and bytes into figures per step and per frame. The scenes share no mutable state: each
 * counts its own steps and draws its tosses through NextToss from its own Random with the same
 * seed. A change to a shape, joint limit, walking rule or toss in one scene needs its twin in the
 * other, or the ratio compares different work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

/// <summary>
/// A level's worth of enemies: half walk (kinematic capsule roots with kinematic ragdoll parts
/// following them), half lie dead as dynamic ragdolls of ten jointed parts that keep being tossed
/// by explosions. The same bodies run once through the engine and once on Jitter2 alone, and
/// time and allocation per physics step are printed side by side. Options: --enemies N,
/// --frames N, --warmup N.
/// </summary>
public static class PhysicsBenchmark
{
    private const float Dt = 0.02f;
    private const float WalkSpeed = 1.5f;
    /// <summary>
    /// Counted in physics steps: a walker covers 100 * 0.02 * 1.5 = 3 units one way, then the same
    /// back, so it never strays further than that from its spot.
    /// </summary>
    private const int TurnEvery = 100;
    private const int TossEvery = 3;
    private const int Rounds = 5;

    /// <summary>
    /// Parent is an index into this same table, and a parent has to stand before its children,
    /// because both scenes look up the parent's body while building the child. Offsets are measured
    /// from the enemy's spot, not from the parent.
    /// </summary>
    private static readonly Part[] Parts =
    [
        new(-1, new Vector3(0, 1.0f, 0), 0.09f, 0.3f, 16f),
        new(0, new Vector3(0, 1.25f, 0), 0.09f, 0.25f, 12f),
        new(1, new Vector3(0, 1.5f, 0), 0.1f, 0.25f, 12f),
        new(2, new Vector3(0, 1.8f, 0), 0.12f, 0f, 6f),
        new(2, new Vector3(-0.25f, 1.55f, 0), 0.06f, 0.22f, 4f),
        new(4, new Vector3(-0.5f, 1.55f, 0), 0.05f, 0.22f, 3f),
        new(2, new Vector3(0.25f, 1.55f, 0), 0.06f, 0.22f, 4f),
        new(6, new Vector3(0.5f, 1.55f, 0), 0.05f, 0.22f, 3f),
        new(0, new Vector3(-0.12f, 0.7f, 0), 0.08f, 0.3f, 8f),
        new(0, new Vector3(0.12f, 0.7f, 0), 0.08f, 0.3f, 8f),
    ];

    public static void Run(string[] args)
    {
        var enemies = BenchOptions.Int(args, "--enemies", 40);
        var frames = BenchOptions.Int(args, "--frames", 300);
        var warmup = BenchOptions.Int(args, "--warmup", 1500);

        // Both scenes live side by side and are measured in alternating rounds, after a warm-up
        // long enough for the JIT to have tiered up the physics code of either side.
        using var engine = new EngineScene(enemies);
        using var raw = new JitterScene(enemies);
        // Untimed, but not without effect: the walkers and ragdolls move on from here, so the pose
        // hashes depend on the warm-up length as well as on the frames measured.
        for (var i = 0; i < warmup; i++)
        {
            engine.Step();
            raw.Step();
        }

        // Each frame steps both sides one after the other, so that whatever else the machine is
        // doing falls on both alike; a round's ratio is taken from its own pairs.
        var rounds = new List<(Sample Engine, Sample Jitter)>();
        for (var r = 0; r < Rounds; r++)
            rounds.Add(MeasurePaired(engine, raw, frames));
        // Ordered by ratio, not by time, so the middle entry (index 2 of 5) is the round with the
        // median ratio. Its engine and Jitter2 figures come from the same frames; separate medians
        // for each side could pair numbers from different rounds.
        rounds.Sort((a, b) => (a.Engine.MicrosPerStep / a.Jitter.MicrosPerStep).CompareTo(b.Engine.MicrosPerStep / b.Jitter.MicrosPerStep));
        var (e, j) = rounds[rounds.Count / 2];

        // Each enemy has a root besides its parts, and the ground is one more: 40 enemies give 40
        // * 11 + 1 = 441. With an odd count the extra enemy walks, since even indices do.
        var bodies = enemies * (Parts.Length + 1) + 1;
        Console.WriteLine($"{enemies} enemies ({(enemies + 1) / 2} walking, {enemies / 2} ragdolls of {Parts.Length} parts), {bodies} bodies; median of {Rounds} rounds of {frames} frames paired frame by frame, after {warmup}");
        Console.WriteLine($"  engine : {e.MicrosPerStep,8:F1} us/step {e.BytesPerStep,8:F1} B/step   ({e.MicrosPerFrame:F1} us, {e.BytesPerFrame:F1} B per frame)");
        Console.WriteLine($"  jitter : {j.MicrosPerStep,8:F1} us/step {j.BytesPerStep,8:F1} B/step");
        Console.WriteLine($"  ratio  : {e.MicrosPerStep / j.MicrosPerStep,8:F2} x time of Jitter2 alone");
        Console.WriteLine($"  pose hashes: engine {engine.PoseHash():X16}, jitter {raw.PoseHash():X16} (the same from run to run)");
    }

    private static (Sample Engine, Sample Jitter) MeasurePaired(EngineScene engine, JitterScene raw, int frames)
    {
        // The step counters run from the scene's creation, warm-up and earlier rounds included, so
        // only the difference over this round counts.
        var engineSteps = engine.PhysicsSteps;
        var rawSteps = raw.PhysicsSteps;
        long engineTicks = 0, rawTicks = 0, engineBytes = 0, rawBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            // The middle readings t1 and b1 close the engine's interval and open Jitter2's. The
            // byte counter covers the calling thread alone, so work moved to other threads would
            // drop out of the B/step columns.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step();
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            raw.Step();
            var t2 = Stopwatch.GetTimestamp();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            engineTicks += t1 - t0;
            rawTicks += t2 - t1;
            engineBytes += b1 - b0;
            rawBytes += b2 - b1;
        }

        return (Sample.Of(engineTicks, engineBytes, engine.PhysicsSteps - engineSteps, frames),
            Sample.Of(rawTicks, rawBytes, raw.PhysicsSteps - rawSteps, frames));
    }

    /// <summary>
    /// Folds the raw bits of each float into one number that depends on order, so even a last-digit
    /// difference in a pose, or two poses swapped, changes the result. It allocates an array per
    /// pose, which costs the measurements nothing because Run calls it after the last round.
    /// </summary>
    private static ulong Hash(IEnumerable<(Vector3 P, Quaternion Q)> poses)
    {
        var hash = 14695981039346656037UL;
        foreach (var (p, q) in poses)
        {
            // The cast to uint keeps a negative float's bits from being sign-extended over the
            // upper half of the hash. The product is meant to wrap.
            foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        }

        return hash;
    }

    // ---- through the engine ----

    private sealed class EngineScene : IDisposable
    {
        private readonly Engine _engine;
        private readonly Director _director;
        /// <summary>
        /// Filled enemy by enemy in the order of Parts, as the poses of JitterScene are; the roots
        /// are left out of both.
        /// </summary>
        private readonly List<Transform> _parts = new();

        public EngineScene(int enemies)
        {
            _engine = new Engine(new EngineOptions { Seed = 7, FixedDeltaTime = Dt });
            var engine = _engine;
            var ground = new SceneObject(engine, "Ground");
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which
            // Spot places the enemies.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

            var dead = new List<List<Rigidbody>>();
            var parts = _parts;
            for (var e = 0; e < enemies; e++)
            {
                var root = new SceneObject(engine, $"Enemy{e}");
                root.Transform.Position = Spot(e);
                var capsule = root.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 2f;
                capsule.Center = new Vector3(0, 1, 0);
                root.AddComponent<Rigidbody>().IsKinematic = true;

                var bodies = new List<Rigidbody>();
                var transforms = new List<Transform>();
                // Parts are built kinematic and jointed in their starting pose; the odd enemies
                // become dynamic only once the whole ragdoll is together.
                foreach (var shape in Parts)
                {
                    var part = new SceneObject(engine, "Part");
                    part.Transform.Position = Spot(e) + shape.Offset;
                    part.Transform.SetParent(shape.Parent < 0 ? root.Transform : transforms[shape.Parent]);
                    if (shape.Height > 0)
                    {
                        var c = part.AddComponent<CapsuleCollider>();
                        c.Radius = shape.Radius;
                        c.Height = shape.Height;
                    }
                    else
                    {
                        part.AddComponent<SphereCollider>().Radius = shape.Radius;
                    }

                    var rb = part.AddComponent<Rigidbody>();
                    rb.IsKinematic = true;
                    rb.Mass = shape.Mass;
                    if (shape.Parent >= 0)
                    {
                        var joint = part.AddComponent<RagdollJoint>();
                        joint.ConnectedBody = bodies[shape.Parent];
                        joint.SwingLimit = 40f;
                        joint.TwistLimit = 20f;
                    }

                    bodies.Add(rb);
                    transforms.Add(part.Transform);
                    parts.Add(part.Transform);
                }

                if (e % 2 == 0)
                {
                    root.AddComponent<Walker>();
                }
                else
                {
                    // A dead enemy's root stays kinematic but loses its capsule, so only the parts
                    // collide. JitterScene gets the same by giving such a root no shape.
                    capsule.Enabled = false;
                    foreach (var rb in bodies)
                        rb.IsKinematic = false;
                    dead.Add(bodies);
                }
            }

            _director = new SceneObject(engine, "Director").AddComponent<Director>();
            // Handed over before the first Step; until then the director holds an empty list and
            // would toss nothing.
            _director.Ragdolls = dead;
        }

        public int PhysicsSteps => _director.Steps;

        public void Step() => _engine.Step(Dt);

        public ulong PoseHash() => Hash(_parts.Select(t => (t.Position, t.Rotation)));

        public void Dispose() => _engine.Dispose();
    }

    /// <summary>Walks its enemy forward, turning back now and then so that it stays on the ground.</summary>
    private sealed class Walker : Component
    {
        private int _steps;

        protected internal override void OnPhysicsStep()
        {
            // Integer division makes blocks of TurnEvery steps: 0 to 99 go forward, 100 to 199
            // back. Only the root is moved here, as the parts hang below it in the transform tree.
            var direction = (_steps++ / TurnEvery) % 2 == 0 ? 1f : -1f;
            Transform.Translate(new Vector3(0, 0, direction * WalkSpeed * Dt), Space.World);
        }
    }

    /// <summary>Explosions: every few steps one dead ragdoll is tossed again, as a splash would.</summary>
    private sealed class Director : Component
    {
        private readonly Random _random = new(11);

        public List<List<Rigidbody>> Ragdolls = new();

        /// <summary>
        /// Also the scene's count of physics steps, which EngineScene.PhysicsSteps reads, so it
        /// must go up on every step, tossing or not.
        /// </summary>
        public int Steps;

        protected internal override void OnPhysicsStep()
        {
            // The increment comes first in the condition, so it happens even when the method
            // returns early. Tosses fall on steps 0, 3, 6 and so on; the count test keeps an empty
            // list from being indexed.
            if (Steps++ % TossEvery != 0 || Ragdolls.Count == 0)
                return;
            var (index, force) = NextToss(_random, Ragdolls.Count);
            var bodies = Ragdolls[index];
            for (var i = 0; i < bodies.Count; i++)
                bodies[i].AddForce(force);
        }
    }

    // ---- Jitter2 alone, the same bodies ----

    private sealed class JitterScene : IDisposable
    {
        private readonly World _world;
        private readonly List<Jitter2.Dynamics.RigidBody[]> _walkers = new();
        private readonly List<Jitter2.Dynamics.RigidBody[]> _dead = new();
        private readonly List<Jitter2.Dynamics.RigidBody> _poses = new();
        private readonly Random _random = new(11);
        private readonly Vector3[] _outPositions;
        private readonly Quaternion[] _outRotations;
        private int _step;

        public JitterScene(int enemies)
        {
            var world = _world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
            var jointed = new HashSet<(ulong, ulong)>();
            // The filter holds this very set, so the pairs added while the ragdolls are built
            // below reach it without being passed again.
            world.BroadPhaseFilter = new PairFilter(jointed);

            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(400, 1, 400));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            ground.Friction = Rigidbody.DefaultFriction;

            var walkers = _walkers;
            var dead = _dead;
            var poses = _poses;
            for (var e = 0; e < enemies; e++)
            {
                var walking = e % 2 == 0;
                var bodies = new Jitter2.Dynamics.RigidBody[Parts.Length + 1];
                var root = world.CreateRigidBody();
                root.Position = Spot(e);
                // Jitter2 takes the length of a capsule's straight middle, without its round ends:
                // the engine's height of 2 less two radii of 0.4 leaves 1.2.
                if (walking)
                    root.AddShape(new TransformedShape(new CapsuleShape(0.4f, 1.2f), new JVector(0, 1, 0)));
                root.MotionType = MotionType.Kinematic;
                root.Friction = Rigidbody.DefaultFriction;
                bodies[0] = root;
                for (var i = 0; i < Parts.Length; i++)
                {
                    var shape = Parts[i];
                    var body = world.CreateRigidBody();
                    body.Position = Spot(e) + shape.Offset;
                    // The same conversion for a part: height 0.3 and radius 0.09 leave 0.12. A
                    // part of height 0, or one too short to have a straight middle, becomes a
                    // sphere.
                    var straight = shape.Height - 2 * shape.Radius;
                    body.AddShape(shape.Height > 0 && straight > 1e-4f ? new CapsuleShape(shape.Radius, straight) : new SphereShape(shape.Radius));
                    // The engine's own settings for its bodies.
                    body.Damping = (0f, PhysicsWorld.AngularDamping);
                    body.Friction = Rigidbody.DefaultFriction;
                    body.SetMassInertia(shape.Mass);
                    body.MotionType = walking ? MotionType.Kinematic : MotionType.Dynamic;
                    bodies[i + 1] = body;
                    poses.Add(body);
                    if (shape.Parent >= 0)
                    {
                        // Slot 0 of bodies is the root, so the part with index i sits at i + 1.
                        var other = bodies[shape.Parent + 1];
                        var anchor = body.Position;
                        // Three constraints do the work of one RagdollJoint: the socket holds the
                        // child's centre in place on its parent, the cone allows 40 degrees of
                        // swing and the twist 20 either way. Initialize works from the bodies'
                        // current poses, so both positions must be set before it.
                        var socket = world.CreateConstraint<BallSocket>(other, body);
                        socket.Initialize(anchor);
                        var cone = world.CreateConstraint<ConeLimit>(other, body);
                        cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0, 40));
                        var twist = world.CreateConstraint<TwistAngle>(other, body);
                        twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20, 20));
                        // Stored smaller id first, to match the lookup in PairFilter.
                        jointed.Add((Math.Min(other.RigidBodyId, body.RigidBodyId), Math.Max(other.RigidBodyId, body.RigidBodyId)));
                    }
                }

                (walking ? walkers : dead).Add(bodies);
            }

            _outPositions = new Vector3[poses.Count];
            _outRotations = new Quaternion[poses.Count];
        }

        public int PhysicsSteps => _step;

        public ulong PoseHash() => Hash(_poses.Select(b => ((Vector3)b.Position, (Quaternion)b.Orientation)));

        public void Dispose() => _world.Dispose();

        public void Step()
        {
            var world = _world;
            var walkers = _walkers;
            var dead = _dead;
            var poses = _poses;
            var step = _step;
            var direction = (step / TurnEvery) % 2 == 0 ? 1f : -1f;
            var velocity = new JVector(0, 0, direction * WalkSpeed);
            // With no transform tree here, each body of a walker, root and parts alike, gets the
            // velocity itself. Setting it anew every step makes the turn take effect, and the
            // activation keeps the bodies from falling asleep.
            foreach (var bodies in walkers)
            {
                foreach (var b in bodies)
                {
                    b.Velocity = velocity;
                    b.SetActivationState(true);
                }
            }

            if (step % TossEvery == 0 && dead.Count > 0)
            {
                var (index, force) = NextToss(_random, dead.Count);
                foreach (var b in dead[index])
                {
                    // Passes over the kinematic root, which the engine's list of ragdoll bodies
                    // doesn't contain either.
                    if (b.MotionType != MotionType.Dynamic)
                        continue;
                    // A force acting for one step, written as a change of velocity: 1600 on a part
                    // of mass 16 gives 1600 * 0.02 / 16 = 2 units per second along that axis. All
                    // parts get the same force, so the light arms fly off faster than the trunk.
                    b.Velocity += (JVector)(force * (Dt / b.Mass));
                    b.SetActivationState(true);
                }
            }

            // False keeps the step on the calling thread, where the allocation counter of
            // MeasurePaired can see it.
            world.Step(Dt, false);
            // Reading the poses back is part of Jitter2's measured time; the arrays were sized in
            // the constructor, so it allocates nothing.
            for (var i = 0; i < poses.Count; i++)
            {
                _outPositions[i] = poses[i].Position;
                _outRotations[i] = poses[i].Orientation;
            }

            _step = step + 1;
        }
    }



    private sealed class PairFilter(HashSet<(ulong, ulong)> jointed) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair. The two proxies may come in either order, so ids 7 and 3
        /// are looked up as (3, 7).
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody is null || b.RigidBody is null)
                return true;
            var x = a.RigidBody.RigidBodyId;
            var y = b.RigidBody.RigidBodyId;
            return !jointed.Contains((Math.Min(x, y), Math.Max(x, y)));
        }
    }

    // ---- shared ----

    private static (int Index, Vector3 Force) NextToss(Random random, int count)
    {
        // Three draws in a fixed order. Both scenes stay in step only while they make the same
        // draws with the same count, so an extra draw on one side would make all later tosses
        // differ.
        var index = random.Next(count);
        var f = 1000f + (float)random.NextDouble() * 2000f;
        var angle = (float)random.NextDouble() * MathF.Tau;
        var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        // Equal parts sideways and up, so the push rises at 45 degrees: f = 2000 at angle 0 gives
        // (2000, 2000, 0).
        return (index, (dir + Vector3.UnitY) * f);
    }

    /// <summary>
    /// Rows of ten, 4 apart in x and 6 apart in z: enemy 23 stands at x = 3 * 4 - 18 = -6, z = 2 *
    /// 6 - 12 = 0. Walkers and ragdolls fall in alternate columns, as a column is even or odd with
    /// its index.
    /// </summary>
    private static Vector3 Spot(int e) => new((e % 10) * 4f - 18f, 0, (e / 10) * 6f - 12f);

    /// <summary>
    /// Height is the whole capsule, round ends included, and 0 stands for a sphere. A Parent of -1
    /// hangs the part from the enemy's root without a joint.
    /// </summary>
    private readonly record struct Part(int Parent, Vector3 Offset, float Radius, float Height, float Mass);

    private readonly record struct Sample(double MicrosPerStep, double BytesPerStep, double MicrosPerFrame, double BytesPerFrame)
    {
        public static Sample Of(long ticks, long bytes, int steps, int frames)
        {
            var micros = ticks * 1e6 / Stopwatch.Frequency;
            // An engine frame need not hold exactly one physics step, hence the separate figures
            // per step and per frame; the floor of 1 avoids dividing by zero if no step was taken.
            // At 1e9 ticks a second, 30,000,000 ticks over 300 steps come to 100 us each.
            steps = Math.Max(1, steps);
            return new Sample(micros / steps, (double)bytes / steps, micros / frames, (double)bytes / frames);
        }
    }
}
