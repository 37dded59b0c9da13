using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Sound;
using Salvo.Screens;
using Salvo.Sounds;

namespace Salvo.Hud;

/// <summary>
/// Keeps the threat in sight while the camera is away with a rocket: the enemies nearest the
/// launcher that are off the view get a marker on the view's border, pointing their way. One that
/// comes within <see cref="_nearDistance"/> of the launcher turns its marker red and pulsing (on
/// the view too, as a "!" over its head), and the first time each one comes that close a short
/// warning sounds. The markers are made once and reused.
/// </summary>
public sealed class EnemyMarkers : Behaviour
{
    private const string NearMark = "!";

    /// <summary>How many of the enemies nearest the launcher are marked.</summary>
    [Authored]
    [ContentRange(1, 16)]
    private int _markers = 3;

    /// <summary>Ground distance from the launcher, in world units, inside which an enemy is a near threat.</summary>
    [Authored]
    [ContentRange(0.1, 1000)]
    private float _nearDistance = 8f;

    /// <summary>Width of a marker's disc, in UI units.</summary>
    [Authored]
    [ContentRange(8, 400)]
    private float _size = 46f;

    /// <summary>The HUD's band across the top, in UI units: the field shows below it, so markers do too.</summary>
    [Authored]
    [ContentRange(0, 720)]
    private float _topBand = 104f;

    [Authored]
    private UiColor _color = new(1f, 0.66f, 0.16f, 0.92f);

    [Authored]
    private UiColor _nearColor = new(0.9f, 0.1f, 0.08f, 0.95f);

    /// <summary>Pulses a second of a near enemy's marker.</summary>
    [Authored]
    [ContentRange(0.1, 20)]
    private float _pulse = 3f;

    private Marker[] _pool = [];
    private Enemy?[] _nearest = [];
    private float[] _distances = [];
    private readonly HashSet<Enemy> _warned = new();
    private float _phase;

    /// <summary>Rises once for each enemy, the first time it comes near the launcher, as its warning sounds.</summary>
    public event Action<Enemy>? Warned;

    public float NearDistance => _nearDistance;

    /// <summary>The enemy marker <paramref name="index"/> stands for, or null when it is hidden.</summary>
    public Enemy? MarkedBy(int index) => _pool[index].Enemy;

    /// <summary>Marker <paramref name="index"/>'s disc; its tip, shown while it points off the view; and whether it shows the near colour.</summary>
    public (UiImage Plate, UiImage Tip, bool Near) this[int index] => (_pool[index].Plate, _pool[index].Tip, _pool[index].Near);

    public int Count => _pool.Length;

    protected override void OnFirstFrame()
    {
        _pool = new Marker[_markers];
        _nearest = new Enemy?[_markers];
        _distances = new float[_markers];
        for (var i = 0; i < _pool.Length; i++)
            _pool[i] = Make();
    }

    protected override void OnFrame()
    {
        _phase += Clock.FrameDeltaTime * _pulse;
        _phase -= MathF.Floor(_phase);
        var camera = Engine.Cameras.Main;
        var launcher = PlayerInstance.Instance;
        if (camera is null || launcher is null || FieldCover.IsCovered(Engine))
        {
            HideAll();
            return;
        }

        var from = launcher.Transform.Position;
        PickNearest(from);

        var screen = Engine.Screen;
        var scale = UiCanvas.Scale(screen.Width, screen.Height);
        var view = new UiRect(0f, 0f, screen.Width, MathF.Max(1f, screen.Height - _topBand * scale));
        var inset = _size * 0.95f * scale;
        for (var i = 0; i < _pool.Length; i++)
            Place(_pool[i], _nearest[i], _distances[i], camera, view, inset, scale);
    }

    /// <summary>The live enemies nearest <paramref name="from"/>, nearest first; warns of each that has come near for the first time.</summary>
    private void PickNearest(Vector3 from)
    {
        for (var i = 0; i < _nearest.Length; i++)
        {
            _nearest[i] = null;
            _distances[i] = float.PositiveInfinity;
        }

        var enemies = Engine.Components.Enabled<Enemy>();
        for (var e = 0; e < enemies.Count; e++)
        {
            var enemy = enemies[e];
            if (!enemy.IsAlive)
                continue;
            var d = GroundDistance(enemy.Transform.Position, from);
            if (d <= _nearDistance && _warned.Add(enemy))
            {
                GameSounds.Play(GameSound.EnemyNear);
                Warned?.Invoke(enemy);
            }

            // Insertion into the short list, nearest first.
            var at = _nearest.Length;
            while (at > 0 && d < _distances[at - 1])
                at--;
            if (at >= _nearest.Length)
                continue;
            for (var k = _nearest.Length - 1; k > at; k--)
            {
                _nearest[k] = _nearest[k - 1];
                _distances[k] = _distances[k - 1];
            }

            _nearest[at] = enemy;
            _distances[at] = d;
        }
    }

    private void Place(Marker marker, Enemy? enemy, float distance, HostEngine.Rendering.Camera camera, UiRect view, float inset, float scale)
    {
        if (enemy is null)
        {
            Hide(marker);
            return;
        }

        var near = distance <= _nearDistance;
        var top = Top(enemy);
        var middle = enemy.Transform.Position + new Vector3(0f, top * 0.5f, 0f);
        var placement = EdgeMarkerPlacement.Of(camera.WorldToScreenPoint(middle), Sideways(camera, middle), view, inset);
        Vector2 at;
        if (!placement.OnScreen)
        {
            at = placement.Position;
        }
        else if (near)
        {
            // In sight but close: the warning stands over its head.
            var head = camera.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0f, top, 0f));
            at = head.Z > 0f ? new Vector2(head.X, head.Y + _size * 0.75f * scale) : placement.Position;
        }
        else
        {
            Hide(marker);
            return;
        }

        marker.Enemy = enemy;
        marker.Near = near;
        if (!marker.Plate.SceneObject.ActiveSelf)
            marker.Plate.SceneObject.SetActive(true);
        UiCanvas.MoveTo(marker.Plate, at, Engine.Screen);

        var pointing = !placement.OnScreen;
        if (marker.Tip.SceneObject.ActiveSelf != pointing)
            marker.Tip.SceneObject.SetActive(pointing);
        if (pointing)
            marker.Tip.AnchoredPosition = placement.Direction * (_size * 0.62f);
        if (marker.Mark.SceneObject.ActiveSelf != near)
            marker.Mark.SceneObject.SetActive(near);

        var pulse = near ? 0.5f + 0.5f * MathF.Sin(_phase * MathF.Tau) : 0f;
        var color = near ? Mix(_nearColor, new UiColor(1f, 0.36f, 0.2f, _nearColor.A), pulse) : _color;
        marker.Plate.Color = color;
        marker.Tip.Color = color;
        marker.Plate.Transform.LocalScale = Vector3.One * (1f + 0.18f * pulse);
    }

    /// <summary>A point's offset from the camera along its right and up axes.</summary>
    private static Vector2 Sideways(HostEngine.Rendering.Camera camera, Vector3 world)
    {
        var t = camera.Transform;
        var rel = world - t.Position;
        return new Vector2(Vector3.Dot(rel, t.Right), Vector3.Dot(rel, t.Up));
    }

    private static float GroundDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The height of the enemy's body over its feet: the top of its capsule, or a man's height without one.</summary>
    private static float Top(Enemy enemy) =>
        enemy.Body is { } capsule ? MathF.Max(0.5f, capsule.Center.Y + capsule.Height / 2f) : 1.8f;

    private static UiColor Mix(UiColor a, UiColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private void HideAll()
    {
        for (var i = 0; i < _pool.Length; i++)
            Hide(_pool[i]);
    }

    private static void Hide(Marker marker)
    {
        marker.Enemy = null;
        marker.Near = false;
        if (marker.Plate.SceneObject.ActiveSelf)
            marker.Plate.SceneObject.SetActive(false);
    }

    /// <summary>A disc with a dot on its rim toward the enemy and a "!" inside for a near one; none of it takes presses.</summary>
    private Marker Make()
    {
        var plate = Image("EnemyMarker", Transform, _size);
        plate.Shadow = true;
        var tip = Image("Tip", plate.Transform, _size * 0.34f);
        var markObject = new SceneObject(Engine, "Mark");
        markObject.Transform.SetParent(plate.Transform, keepWorldPose: false);
        var mark = markObject.AddComponent<UiLabel>();
        mark.Text = NearMark;
        mark.Bold = true;
        mark.FontSize = _size * 0.72f;
        mark.Size = new Vector2(_size, _size);
        mark.Color = UiColor.White;
        plate.SceneObject.SetActive(false);
        return new Marker(plate, tip, mark);
    }

    private UiImage Image(string name, Transform parent, float size)
    {
        var obj = new SceneObject(Engine, name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        var image = obj.AddComponent<UiImage>();
        image.Size = new Vector2(size, size);
        image.Roundness = 1f;
        image.RaycastTarget = false;
        image.Color = _color;
        return image;
    }

    private sealed class Marker
    {
        public Marker(UiImage plate, UiImage tip, UiLabel mark)
        {
            Plate = plate;
            Tip = tip;
            Mark = mark;
        }

        public UiImage Plate { get; }

        public UiImage Tip { get; }

        public UiLabel Mark { get; }

        public Enemy? Enemy { get; set; }

        public bool Near { get; set; }
    }
}
