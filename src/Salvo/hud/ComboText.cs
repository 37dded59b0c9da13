using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Combat;

namespace Salvo.Hud;

/// <summary>
/// Names a blast that killed more than one: "Double!", "Triple!", then "×4", "×5" and so on, once
/// per blast when its splash is over, popping in on its label and fading after
/// <c>_duration</c> seconds of game time. A blast that kills one or none shows nothing.
/// </summary>
[RequireComponent(typeof(UiLabel))]
public sealed class ComboText : Behaviour
{
    [Authored]
    [ContentRange(0.05, 10)]
    private float _duration = 1.1f;

    /// <summary>How much larger the text starts before it settles.</summary>
    [Authored]
    [ContentRange(0, 5)]
    private float _pop = 0.45f;

    private UiLabel? _label;
    private EnemyKills? _kills;
    private float _alpha = 1f;
    private float _age = -1f;

    /// <summary>The text shown now, or null when nothing is.</summary>
    public string? Showing => _age >= 0f && _label is not null ? _label.Text : null;

    /// <summary>What a blast of <paramref name="kills"/> kills is called, or null when it is no combo.</summary>
    public static string? TextFor(int kills) => kills switch
    {
        < 2 => null,
        2 => "Double!",
        3 => "Triple!",
        _ => "×" + kills.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    protected override void OnCreated()
    {
        _label = GetComponent<UiLabel>();
        if (_label is not null)
        {
            _alpha = _label.Color.A;
            _label.Enabled = false;
        }

        _kills = EnemyKills.Of(Engine);
        _kills.Blasted += OnBlasted;
    }

    protected override void OnDestroyed()
    {
        if (_kills is not null)
            _kills.Blasted -= OnBlasted;
        _kills = null;
    }

    protected override void OnFrame()
    {
        if (_age < 0f || _label is null)
            return;
        _age += Clock.FrameDeltaTime;
        if (_age >= _duration)
        {
            _age = -1f;
            _label.Enabled = false;
            return;
        }

        Show();
    }

    private void OnBlasted(Rocket rocket, int kills)
    {
        if (TextFor(kills) is not { } text || _label is null || !IsActiveAndEnabled)
            return;
        _label.Text = text;
        _label.Enabled = true;
        _age = 0f;
        Show();
    }

    private void Show()
    {
        var t = _age / _duration;
        // A quick swell that settles, then the last quarter fades out.
        var settle = MathF.Max(0f, 1f - _age / 0.18f);
        var scale = 1f + _pop * settle * settle;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        var fade = MathF.Min(1f, (1f - t) / 0.25f);
        _label!.Color = _label.Color with { A = _alpha * fade };
    }
}
