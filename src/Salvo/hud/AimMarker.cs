using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Physics;
using HostEngine.Rendering;
using Salvo.Combat;

namespace Salvo.Hud;

/// <summary>
/// While the player holds the pointer down to aim: where a rocket fired now would go if nobody
/// steered it. A row of dots follows its path through the air, a line on the ground runs from the
/// launcher along its heading, and a mark sits where it would come down, all worked out from the
/// rocket's own numbers (and whatever the shop has added) the way it flies them. They follow the
/// launcher as it turns; a rocket that would never come down shows its path and no mark.
/// With a salvo, each rocket of it gets its own mark.
/// </summary>
public sealed class AimMarker : Behaviour
{
    private const float Lift = 0.03f;
    private const float DotSpacing = 1.6f;
    private const int MaxDots = 40;
    private const float DotRadius = 0.09f;

    /// <summary>A unit-long shape along its own forward axis, stretched from the launcher to the mark.</summary>
    [Authored]
    private Transform? _line = null;

    private ShapeRenderer? _shape;
    private ShapeRenderer? _lineShape;

    // A dark edge under the line, a little wider than it, so the line reads on pale sand and snow as on grass.
    private ShapeRenderer? _lineOutline;
    private static readonly UiColor OutlineColour = new(0.12f, 0.06f, 0.03f, 0.9f);
    private readonly List<ShapeRenderer> _dots = new();
    private readonly List<ShapeRenderer> _extraMarks = new();
    private readonly List<ShapeRenderer> _reaches = new();
    private readonly List<Vector3> _path = new();
    private readonly List<Vector3> _sidePath = new();
    private readonly List<Collider> _hits = new();
    private readonly List<Vector3> _marks = new();
    private Func<Vector3, float, bool>? _touches;
    private bool _shown = true;
    private float _pace = RocketFlight.FrameTime;

    /// <summary>Where the rocket would come down along the aim, while the aim is shown and it does come down.</summary>
    public Vector3? Landing { get; private set; }

    /// <summary>Where each rocket of the launch would come down, while the aim is shown.</summary>
    public IReadOnlyList<Vector3> Marks => _marks;

    protected override void OnFirstFrame()
    {
        _shape = GetComponent<ShapeRenderer>();
        _lineShape = _line?.SceneObject.GetComponent<ShapeRenderer>();
        if (_lineShape is not null)
        {
            _lineOutline = _line!.SceneObject.AddComponent<ShapeRenderer>();
            _lineOutline.Shape = _lineShape.Shape;
            _lineOutline.Size = new Vector3(_lineShape.Size.X * 2.2f, _lineShape.Size.Y * 0.5f, _lineShape.Size.Z);
            _lineOutline.Center = _lineShape.Center - new Vector3(0f, _lineShape.Size.Y * 0.4f, 0f);
            _lineOutline.Color = OutlineColour;
            _lineOutline.Glow = false;
            _lineOutline.Enabled = false;
        }
        _touches = (p, r) => Engine.Physics.OverlapSphere(p, r, _hits) > 0;
        Show(false, 0, 0);
    }

    protected override void OnFrame()
    {
        // The pace the frames actually keep, smoothed: the first stage pitches on frames.
        var dt = Clock.UnscaledDeltaTime;
        if (dt > 0f && dt < 0.1f)
            _pace += (dt - _pace) * 0.1f;

        var player = PlayerInstance.Instance;
        var muzzle = player?.SpownPoint;
        var aiming = player is not null && player.ReadyToLounch
            && muzzle is not null && Alive.Is(muzzle.SceneObject)
            && player.GetComponent<PlayerRotation>() is not null
            && Engine.Input.GetButton(InputSystem.Fire1)
            && player.Flight is not null;
        if (!aiming)
        {
            Landing = null;
            _marks.Clear();
            Show(false, 0, 0);
            return;
        }

        var flight = player!.Flight!.Value;
        var salvo = Math.Max(1, player.Loadout.Salvo);
        var landing = RocketFlight.Predict(flight, muzzle!.Position, muzzle.Rotation, Clock.FixedDeltaTime, _touches!, _path, _pace);
        Landing = landing;
        var dots = PlaceDots();
        _marks.Clear();
        if (landing is { } end)
        {
            var ground = Flat(end, flight.Radius);
            Stretch(_line, new Vector3(muzzle.Position.X, ground.Y, muzzle.Position.Z), ground);
            PlaceMarks(player, flight, salvo, end);
        }

        Show(true, dots, landing is null ? 0 : salvo);
    }

    /// <summary>The surface under where the rocket touches: a mark lies on it, not in it.</summary>
    private Vector3 Flat(Vector3 p, float radius)
    {
        var from = p + new Vector3(0f, radius + 0.5f, 0f);
        var y = Engine.Physics.Raycast(from, -Vector3.UnitY, 2f * radius + 1f, out var hit) ? hit.Point.Y : p.Y - radius;
        return new Vector3(p.X, y + Lift, p.Z);
    }

    /// <summary>Dots at even spacing along the path, from the muzzle on; returns how many are used.</summary>
    private int PlaceDots()
    {
        var used = 0;
        var along = DotSpacing * 0.5f;
        for (var i = 1; i < _path.Count && used < MaxDots; i++)
        {
            var a = _path[i - 1];
            var b = _path[i];
            var length = Vector3.Distance(a, b);
            while (along <= length && used < MaxDots)
            {
                Dot(used++).Transform.Position = Vector3.Lerp(a, b, along / length);
                along += DotSpacing;
            }

            along -= length;
        }

        return used;
    }

    /// <summary>
    /// One mark where each rocket of the launch comes down: the first is the path's end, as for a
    /// single rocket; the others of a salvo leave from beside the muzzle, turned in toward it.
    /// </summary>
    private void PlaceMarks(PlayerInstance player, FlightNumbers flight, int salvo, Vector3 end)
    {
        var muzzle = player.SpownPoint!;
        for (var i = 0; i < salvo; i++)
        {
            var point = (Vector3?)end;
            if (i > 0)
            {
                var (from, rotation) = player.SalvoLaunch(i);
                point = RocketFlight.Predict(flight, from, rotation, Clock.FixedDeltaTime, _touches!, _sidePath, _pace);
            }

            var mark = i == 0 ? Transform : ExtraMark(i - 1).Transform;
            if (i > 0)
                Set(ExtraMark(i - 1), point is not null);
            var reach = Reach(i);
            Set(reach, point is not null);
            if (point is { } p)
            {
                mark.Position = Flat(p, flight.Radius);
                reach.Transform.Position = mark.Position;
                reach.Radius = MathF.Max(player.SplashReach, 0.1f);
                _marks.Add(p);
            }
        }
    }

    private ShapeRenderer Dot(int i)
    {
        while (_dots.Count <= i)
            _dots.Add(MakeShape("AimDot", DotRadius, _lineShape?.Color ?? new UiColor(1f, 0.7f, 0.28f), Vector3.One));
        return _dots[i];
    }

    private ShapeRenderer ExtraMark(int i)
    {
        while (_extraMarks.Count <= i)
        {
            var look = _shape;
            _extraMarks.Add(MakeShape("AimMark", look?.Radius ?? 0.45f, look?.Color ?? new UiColor(1f, 0.42f, 0.24f), Transform.LocalScale));
        }

        return _extraMarks[i];
    }

    /// <summary>A faint disc under each mark as wide as the splash reaches.</summary>
    private ShapeRenderer Reach(int i)
    {
        while (_reaches.Count <= i)
        {
            var colour = _shape?.Color ?? new UiColor(1f, 0.42f, 0.24f);
            var disc = MakeShape("AimReach", 1f, new UiColor(colour.R, colour.G, colour.B, 0.28f), new Vector3(1f, 0.01f, 1f));
            disc.Glow = false;
            _reaches.Add(disc);
        }

        return _reaches[i];
    }

    private ShapeRenderer MakeShape(string name, float radius, UiColor colour, Vector3 scale)
    {
        var obj = new SceneObject(Engine, name);
        obj.Transform.LocalScale = scale;
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Sphere;
        shape.Radius = radius;
        shape.Color = colour;
        shape.Glow = true;
        shape.Enabled = false;
        return shape;
    }

    private static void Stretch(Transform? line, Vector3 from, Vector3 to)
    {
        if (line is null)
            return;
        var along = to - from;
        var length = along.Length();
        if (length < 1e-4f)
        {
            line.LocalScale = new Vector3(1f, 1f, 0f);
            return;
        }

        var dir = along / length;
        var yaw = MathF.Atan2(dir.X, dir.Z);
        var pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        line.SetPositionAndRotation((from + to) * 0.5f, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f));
        line.LocalScale = new Vector3(1f, 1f, length);
    }

    private void Show(bool aiming, int dots, int marks)
    {
        Set(_shape, aiming && marks > 0);
        Set(_lineShape, aiming && marks > 0);
        Set(_lineOutline, aiming && marks > 0);
        for (var i = 0; i < _dots.Count; i++)
            Set(_dots[i], aiming && i < dots);
        for (var i = 0; i < _extraMarks.Count; i++)
        {
            if (!aiming || i >= marks - 1)
                Set(_extraMarks[i], false);
        }

        for (var i = 0; i < _reaches.Count; i++)
        {
            if (!aiming || i >= marks)
                Set(_reaches[i], false);
        }

        _shown = aiming;
    }

    private static void Set(ShapeRenderer? shape, bool visible)
    {
        if (shape is not null && shape.Enabled != visible)
            shape.Enabled = visible;
    }

    /// <summary>True while the aim is on screen.</summary>
    public bool IsShown => _shown;
}
