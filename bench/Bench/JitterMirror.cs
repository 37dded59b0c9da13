using System.Diagnostics;
using System.Numerics;
using HostEngine;
using HostEngine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

/// <summary>
/// The engine's bodies rebuilt on a Jitter2 world of their own, from the description the engine
/// gives of its world (<see cref="PhysicsWorld.Describe"/>). After each engine frame it learns
/// what changed: bodies and joints that came (built inside the timing, as a game on Jitter2 alone
/// would build them) and went, where kinematic bodies were driven and which bodies were let go;
/// <see cref="Step"/> (timed) does only what a game on Jitter2 alone would do.
/// </summary>
internal sealed class JitterMirror : IDisposable
{
    // A kinematic body that jumps farther than this in one step was placed, not walked.
    private const float TeleportDistance = 5f;

    private readonly PhysicsWorld _physics;
    private readonly World _world;
    private readonly PhysicsSnapshot _snapshot = new();
    private readonly List<MirrorBody> _bodies = new();
    private readonly List<JBody> _removals = new();
    private readonly Dictionary<long, MirrorBody> _byId = new();
    private readonly HashSet<(long, long)> _joined = new();
    private int _generation;
    private int _joints;

    public JitterMirror(Engine engine)
    {
        _physics = engine.Physics;
        _world = new World
        {
            Gravity = engine.Physics.Gravity,
            SubstepCount = Math.Max(1, (int)MathF.Ceiling(engine.Clock.FixedDeltaTime * 60f - 1e-4f)),
            // Jointed neighbours never collide: the engine's own filter, reading the neighbours each body carries in its tag.
            BroadPhaseFilter = new JointPairFilter(),
            SolveMode = SolveMode.Deterministic,
        };
    }

    public int RawBodyCount => _world.RigidBodies.Count;

    /// <summary>The processor time of the calling thread the last <see cref="Sync"/> spent building, in nanoseconds.</summary>
    public long LastBuildCpuNanos { get; private set; }

    /// <summary>Bodies tossed in the mirror so far, to show that every toss arrived.</summary>
    public int Tosses { get; private set; }

    /// <summary>The forces the engine holds for its next step, for the mirror's next step.</summary>
    public void CaptureForces()
    {
        _physics.Describe(_snapshot);
        var bodies = _snapshot.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.PendingForce != Vector3.Zero && _byId.TryGetValue(b.Id, out var m))
            {
                m.Force += b.PendingForce;
                Tosses++;
            }
        }
    }

    /// <summary>
    /// After an engine frame: builds what came, drops what went, notes bodies let go and where
    /// kinematic ones went. Returns the stopwatch ticks spent building, which belong to the frame.
    /// </summary>
    public long Sync()
    {
        _physics.Describe(_snapshot);
        var generation = ++_generation;
        long buildTicks = 0;
        long buildCpu = 0;
        var infos = _snapshot.Bodies;
        var added = false;
        for (var i = 0; i < infos.Count; i++)
        {
            var b = infos[i];
            if (!_byId.TryGetValue(b.Id, out var m))
            {
                var c0 = ThreadClock.Nanoseconds();
                var t0 = Stopwatch.GetTimestamp();
                m = Add(b);
                buildTicks += Stopwatch.GetTimestamp() - t0;
                buildCpu += ThreadClock.Nanoseconds() - c0;
                added = true;
            }

            m.Seen = generation;
            if (b.Motion == PhysicsMotion.Dynamic)
            {
                if (m.Kinematic)
                    m.LetGo = true;
                continue;
            }

            if (b.Motion == PhysicsMotion.Kinematic && m.Body.MotionType == MotionType.Static)
            {
                m.Body.MotionType = MotionType.Kinematic;
                m.Kinematic = true;
            }

            m.Target = b.Position;
            m.TargetRotation = b.Orientation;
        }

        if (added)
        {
            var c0 = ThreadClock.Nanoseconds();
            var t0 = Stopwatch.GetTimestamp();
            AddJoints();
            buildTicks += Stopwatch.GetTimestamp() - t0;
            buildCpu += ThreadClock.Nanoseconds() - c0;
        }

        LastBuildCpuNanos = buildCpu;
        var kept = 0;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var m = _bodies[i];
            if (m.Seen != generation)
            {
                Remove(m);
                continue;
            }

            _bodies[kept++] = m;
        }

        _bodies.RemoveRange(kept, _bodies.Count - kept);
        return buildTicks;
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
            if (body.MotionType == MotionType.Static)
            {
                // A static collider the engine moved by hand is moved by hand here too.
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

        // What a game reads back after its step: the pose of every dynamic body.
        for (var i = 0; i < bodies.Count; i++)
        {
            var m = bodies[i];
            if (!m.Kinematic && m.Body.MotionType == MotionType.Dynamic)
            {
                m.Target = m.Body.Position;
                m.TargetRotation = m.Body.Orientation;
            }
        }
    }

    public (int Kinematic, int Dynamic, int Static, int Joints) Census()
    {
        int kinematic = 0, dynamic = 0, statics = 0;
        for (var i = 0; i < _bodies.Count; i++)
        {
            switch (_bodies[i].Body.MotionType)
            {
                case MotionType.Static:
                    statics++;
                    break;
                case MotionType.Kinematic:
                    kinematic++;
                    break;
                default:
                    dynamic++;
                    break;
            }
        }

        return (kinematic, dynamic, statics, _joints);
    }

    public void Dispose() => _world.Dispose();

    private static void Drive(MirrorBody m, JBody body, float dt)
    {
        var current = body.Position;
        var delta = m.Target - (Vector3)current;
        var turned = (Quaternion)body.Orientation != m.TargetRotation;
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
        body.AngularVelocity = TurnRate(body.Orientation, m.TargetRotation, dt);
        body.SetActivationState(true);
        m.Moving = true;
    }

    /// <summary>The angular velocity that turns one orientation into the other over a step, the short way round.</summary>
    private static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var turn = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (turn.W < 0)
            turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        return axis * (2f * MathF.Atan2(sinHalf, turn.W) / (sinHalf * dt));
    }

    private MirrorBody Add(PhysicsBodyInfo b)
    {
        var body = _world.CreateRigidBody();
        body.Position = b.Position;
        body.Orientation = b.Orientation;
        body.MotionType = b.Motion switch
        {
            PhysicsMotion.Dynamic => MotionType.Dynamic,
            PhysicsMotion.Kinematic => MotionType.Kinematic,
            _ => MotionType.Static,
        };
        body.AffectedByGravity = b.UseGravity;
        body.Damping = (b.LinearDamping, b.AngularDamping);
        body.Friction = b.Friction;
        body.Restitution = b.Restitution;
        for (var i = 0; i < b.ShapeCount; i++)
            body.AddShape(Build(_snapshot.Shapes[b.FirstShape + i]));
        if (b.Mass > 0)
            body.SetMassInertia(b.Mass);
        if (b.Motion == PhysicsMotion.Dynamic)
        {
            body.Velocity = b.Velocity;
            body.AngularVelocity = b.AngularVelocity;
        }

        var m = new MirrorBody
        {
            Body = body,
            Id = b.Id,
            Mass = b.Mass,
            Kinematic = b.Motion == PhysicsMotion.Kinematic,
            Target = b.Position,
            TargetRotation = b.Orientation,
        };
        _bodies.Add(m);
        _byId.Add(b.Id, m);
        return m;
    }

    private static RigidBodyShape Build(PhysicsShapeInfo s)
    {
        RigidBodyShape shape = s.Kind switch
        {
            PhysicsShapeKind.Sphere => new SphereShape(s.Radius),
            PhysicsShapeKind.Capsule => new CapsuleShape(s.Radius, s.Length),
            _ => new BoxShape(s.BoxSize),
        };
        return s.IsOffset ? new TransformedShape(shape, s.Offset, JMatrix.CreateFromQuaternion(s.Rotation)) : shape;
    }

    private void AddJoints()
    {
        var joints = _snapshot.Joints;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (_joined.Contains((j.BodyId, j.ConnectedBodyId)))
                continue;
            if (!_byId.TryGetValue(j.BodyId, out var own) || !_byId.TryGetValue(j.ConnectedBodyId, out var other))
                continue;
            _world.CreateConstraint<BallSocket>(other.Body, own.Body).Initialize(j.Anchor);
            _world.CreateConstraint<ConeLimit>(other.Body, own.Body).Initialize(j.Axis, AngularLimit.FromDegree(0f, j.SwingDegrees));
            _world.CreateConstraint<TwistAngle>(other.Body, own.Body).Initialize(j.Axis, j.Axis, AngularLimit.FromDegree(-j.TwistDegrees, j.TwistDegrees));
            own.Jointed.Add(other);
            other.Jointed.Add(own);
            own.Body.Tag = own.JointedBodies();
            other.Body.Tag = other.JointedBodies();
            _joined.Add((j.BodyId, j.ConnectedBodyId));
            _joints++;
        }
    }

    /// <summary>Forgets the body at once; the world lets go of it in the next (timed) step, as the engine's does.</summary>
    private void Remove(MirrorBody m)
    {
        for (var i = 0; i < m.Jointed.Count; i++)
        {
            var partner = m.Jointed[i];
            partner.Jointed.Remove(m);
            partner.Body.Tag = partner.Jointed.Count == 0 ? null : partner.JointedBodies();
            _joined.Remove((m.Id, partner.Id));
            _joined.Remove((partner.Id, m.Id));
            _joints--;
        }

        m.Jointed.Clear();
        m.Body.Tag = null;
        _byId.Remove(m.Id);
        _removals.Add(m.Body);
    }
}
