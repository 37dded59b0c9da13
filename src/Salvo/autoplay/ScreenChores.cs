using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Rendering;
using Salvo.Combat;
using Salvo.Map;
using Salvo.Screens;

namespace Salvo.Autoplay;

/// <summary>
/// What every player of the autoplay does the same way around the shooting: the first tap on a
/// level that waits for it, and the control of a panel the game waits on. It uses the player's
/// own finger and looks only at what is on screen.
/// </summary>
internal sealed class ScreenChores
{
    // A player reads a panel between levels for a moment before pressing its control.
    private const float PanelReadTime = 1f;

    // A player glances at the field before the first tap; seconds of real time, as the field waits.
    private const float StartLookTime = 0.5f;

    // Frames of 1/60 s add up to a hair under a whole number of them.
    private const float TimeSlack = 1e-4f;

    private readonly Engine _engine;
    private readonly ScriptedInput _finger;
    private readonly IReadOnlyList<MessagePanel> _panels;
    private readonly IReadOnlyList<TapToStart> _prompts;
    private readonly IReadOnlyList<LevelMap> _maps;
    private readonly IReadOnlyList<Rocket> _rockets;
    private TapToStart? _tappedPrompt;
    private float _promptSeenFor;

    public ScreenChores(Engine engine, ScriptedInput finger)
    {
        _engine = engine;
        _finger = finger;
        _panels = engine.Components.Enabled<MessagePanel>();
        _prompts = engine.Components.Enabled<TapToStart>();
        _maps = engine.Components.Enabled<LevelMap>();
        _rockets = engine.Components.Enabled<Rocket>();
    }

    /// <summary>
    /// While the field waits for its first tap, taps it once, in the middle, clear of the HUD.
    /// True while the prompt is up: the field is not the player's yet, and the finger is off it.
    /// </summary>
    public bool TapToStartOnce(ScreenInfo screen)
    {
        var prompt = WaitingPrompt();
        if (prompt is null)
        {
            _promptSeenFor = 0f;
            return false;
        }

        Lift();
        if (ReferenceEquals(prompt, _tappedPrompt))
            return true;
        _promptSeenFor += _engine.Clock.UnscaledDeltaTime;
        if (_promptSeenFor < StartLookTime)
            return true;
        _tappedPrompt = prompt;
        _finger.Tap(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
        return true;
    }

    /// <summary>
    /// While a panel is up the game waits on it: presses its control once it has been read.
    /// True while such a panel is up, with the finger off the field.
    /// </summary>
    public bool PressPanelControl()
    {
        var panel = ShownPanel();
        if (panel?.Button is not { } button)
            return false;
        Lift();
        if (panel.ShownFor >= PanelReadTime)
            _finger.Tap(button.ScreenRect.Center);
        return true;
    }

    /// <summary>
    /// On the level map a player goes on where they left off: presses Continue once the map has
    /// been read. True while the map is up.
    /// </summary>
    public bool PressMapContinue()
    {
        if (ShownMap() is not { ContinueButton: { } button } map)
            return false;
        Lift();
        if (map.ShownFor >= PanelReadTime)
            _finger.Tap(button.ScreenRect.Center);
        return true;
    }

    /// <summary>
    /// True while the field is not the player's: the first tap's prompt, a panel or the map has the
    /// screen (and is seen to), or there is no launcher or camera to aim with. The finger is then
    /// off the field.
    /// </summary>
    public bool OffTheField(ScreenInfo screen)
    {
        if (TapToStartOnce(screen) || PressPanelControl() || PressMapContinue())
            return true;
        if (PlayerInstance.Instance is not null && _engine.Cameras.Main is not null)
            return false;
        Lift();
        return true;
    }

    /// <summary>
    /// Keeps a finger that went down to aim where it is for <paramref name="holdTime"/> seconds of
    /// real time, counted in <paramref name="heldFor"/>, then lets go. True in the frame it lets go.
    /// </summary>
    public bool HoldThenLetGo(ref float heldFor, float holdTime)
    {
        heldFor += _engine.Clock.UnscaledDeltaTime;
        if (heldFor + TimeSlack < holdTime)
            return false;
        _finger.Release();
        return true;
    }

    /// <summary>True while a level waits for its first tap.</summary>
    public bool FieldWaits => WaitingPrompt() is not null;

    /// <summary>The level map on screen, or null.</summary>
    public LevelMap? ShownMap() => OnScreen(_maps);

    /// <summary>The first of <paramref name="items"/> whose object is up on screen, or null.</summary>
    public static T? OnScreen<T>(IReadOnlyList<T> items) where T : Component
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].SceneObject.ActiveInHierarchy)
                return items[i];
        }

        return null;
    }

    /// <summary>The player's rocket in the air, or null.</summary>
    public Rocket? FlyingRocket()
    {
        for (var i = 0; i < _rockets.Count; i++)
        {
            if (Alive.Is(_rockets[i]) && _rockets[i].SceneObject.ActiveInHierarchy)
                return _rockets[i];
        }

        return null;
    }

    /// <summary>The middle of an enemy's body, where a player's eye and finger go.</summary>
    public static Vector3 AimPoint(Enemy e) => e.Transform.Position + new Vector3(0f, 0.9f, 0f);

    /// <summary>
    /// Where to bring a rocket down on <paramref name="e"/>: on the body, or, for an enemy whose
    /// plate is held in front, beside it and a little behind, where the plate does not cover it.
    /// The flank (+1 its right, −1 its left) is picked once per rocket: one that changed its mind
    /// in flight would weave past both.
    /// </summary>
    public static Vector3 SteerPoint(Enemy e, float flank)
    {
        if (e.GetComponent<EnemyShield>() is null)
            return AimPoint(e);
        var t = e.Transform;
        return t.Position + (t.Right * (1.5f * flank)) - (t.Forward * 2f) + new Vector3(0f, 0.2f, 0f);
    }

    /// <summary>The side of <paramref name="e"/> (+1 its right, −1 its left) a rocket at <paramref name="rocket"/> is on.</summary>
    public static float FlankOf(Enemy e, Vector3 rocket) =>
        Vector3.Dot(rocket - e.Transform.Position, e.Transform.Right) < 0f ? -1f : 1f;

    /// <summary>True for an enemy still standing: not removed and not dead.</summary>
    public static bool Standing(Enemy? e) => e is not null && Alive.Is(e) && e.IsAlive;

    /// <summary>
    /// The standing enemy of <paramref name="field"/> whose body is on screen and nearest to the
    /// launcher at <paramref name="launcher"/>, or null when none is in sight.
    /// </summary>
    public static Enemy? NearestInSight(IReadOnlyList<Enemy> field, Vector3 launcher, Camera camera, ScreenInfo screen) =>
        FirstInSight(field, camera, screen, e => Vector3.DistanceSquared(e.Transform.Position, launcher));

    /// <summary>
    /// The standing enemy on screen that will get to the launcher first at the pace it is seen to
    /// walk (one that stands still comes last, the nearer first), or null when none is in sight.
    /// </summary>
    public static Enemy? SoonestInSight(IReadOnlyList<Enemy> field, Vector3 launcher, Camera camera, ScreenInfo screen) =>
        FirstInSight(field, camera, screen, e => TimeToReach(e, launcher));

    /// <summary>Seconds an enemy walking at its pace takes to the launcher; one standing still ranks after every walker.</summary>
    public static float TimeToReach(Enemy e, Vector3 launcher)
    {
        var distance = Vector3.Distance(e.Transform.Position, launcher);
        return e.Speed > 0.05f ? distance / e.Speed : 1e6f + distance;
    }

    private static Enemy? FirstInSight(IReadOnlyList<Enemy> field, Camera camera, ScreenInfo screen, Func<Enemy, float> rank)
    {
        Enemy? best = null;
        var bestRank = float.MaxValue;
        for (var i = 0; i < field.Count; i++)
        {
            var e = field[i];
            if (!Standing(e))
                continue;
            var p = camera.WorldToScreenPoint(AimPoint(e));
            if (!(p.Z > 0f) || p.X < 0f || p.X > screen.Width || p.Y < 0f || p.Y > screen.Height)
                continue;
            var r = rank(e);
            if (r < bestRank)
            {
                bestRank = r;
                best = e;
            }
        }

        return best;
    }

    /// <summary><paramref name="point"/> turned about the launcher's vertical by <paramref name="degrees"/> (positive to the right).</summary>
    public static Vector3 Slipped(Vector3 launcher, Vector3 point, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        return launcher + Vector3.Transform(point - launcher, turn);
    }

    /// <summary>Degrees to turn about the vertical to face <paramref name="to"/>; positive turns right.</summary>
    public static float SignedYaw(Vector3 from, Vector3 to)
    {
        var cross = (from.Z * to.X) - (from.X * to.Z);
        var dot = (from.X * to.X) + (from.Z * to.Z);
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }

    /// <summary>Degrees above the horizontal of <paramref name="direction"/>.</summary>
    public static float Elevation(Vector3 direction)
    {
        var len = direction.Length();
        return len < 1e-6f ? 0f : MathF.Asin(Math.Clamp(direction.Y / len, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>A draw from <paramref name="random"/> between −<paramref name="most"/> and +<paramref name="most"/>.</summary>
    public static float Either(Random random, float most) => ((float)random.NextDouble() * 2f - 1f) * most;

    /// <summary>A random source of a player's own, made from the run's seed with the player's salt, or unseeded.</summary>
    public static Random PlayerRandom(Engine engine, int salt) =>
        engine.Options.Seed is int seed ? new Random(unchecked(seed ^ salt)) : new Random();

    /// <summary>Takes the finger off the screen, if it is on it.</summary>
    public void Lift()
    {
        if (_finger.IsDown)
            _finger.Release();
    }

    private TapToStart? WaitingPrompt()
    {
        for (var i = 0; i < _prompts.Count; i++)
        {
            if (_prompts[i].IsWaiting && _prompts[i].SceneObject.ActiveInHierarchy)
                return _prompts[i];
        }

        return null;
    }

    private MessagePanel? ShownPanel()
    {
        for (var i = 0; i < _panels.Count; i++)
        {
            if (_panels[i].IsShown && _panels[i].SceneObject.ActiveInHierarchy)
                return _panels[i];
        }

        return null;
    }
}
