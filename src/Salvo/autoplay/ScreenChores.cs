using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;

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
