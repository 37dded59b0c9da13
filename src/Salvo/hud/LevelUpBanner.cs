using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Progress;
using Salvo.Screens;

namespace Salvo.Hud;

/// <summary>
/// "Rank up!" and the new rank (the progress level) over the field for a moment after a level-up:
/// it pops in, holds and fades on real time, so the last kill's slow motion or a pause does not
/// stretch it. It never shows over a panel or the level's end: the level's panel tells the rank then.
/// </summary>
[RequireComponent(typeof(UiGroup))]
public sealed class LevelUpBanner : Behaviour
{
    [Authored]
    private UiLabel? _levelLabel = null;

    [Authored]
    [ContentRange(0.1, 10)]
    private float _duration = 1.6f;

    /// <summary>How much larger the banner starts before it settles.</summary>
    [Authored]
    [ContentRange(0, 5)]
    private float _pop = 0.3f;

    private UiGroup? _group;
    private LevelUps? _levelUps;
    private float _age = -1f;

    /// <summary>The banner is up.</summary>
    public bool IsShowing => _age >= 0f;

    /// <summary>The level label's text while the banner is up, or null.</summary>
    public string? Showing => IsShowing ? _levelLabel?.Text : null;

    /// <summary>Shows the banner for <paramref name="progressLevel"/>, starting over when one is up already.</summary>
    public void Show(int progressLevel)
    {
        if (FieldCover.IsCovered(Engine))
            return;
        if (_levelLabel is not null)
            _levelLabel.Text = XpBar.LevelText(progressLevel);
        _age = 0f;
        Place();
    }

    protected override void OnCreated()
    {
        _group = GetComponent<UiGroup>();
        if (_group is not null)
            _group.Alpha = 0f;
        _levelUps = LevelUps.Of(Engine);
        _levelUps.Raised += Show;
    }

    protected override void OnDestroyed()
    {
        if (_levelUps is not null)
            _levelUps.Raised -= Show;
        _levelUps = null;
    }

    protected override void OnFrame()
    {
        if (_age < 0f)
            return;
        _age += Clock.UnscaledDeltaTime;
        if (_age >= _duration || FieldCover.IsCovered(Engine))
        {
            _age = -1f;
            if (_group is not null)
                _group.Alpha = 0f;
            return;
        }

        Place();
    }

    private void Place()
    {
        // A quick swell that settles, then the last quarter fades out.
        var settle = MathF.Max(0f, 1f - _age / 0.2f);
        var scale = 1f + _pop * settle * settle;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (_group is not null)
            _group.Alpha = MathF.Min(MathF.Min(1f, _age / 0.12f + 0.35f), (_duration - _age) / (0.25f * _duration));
    }
}
