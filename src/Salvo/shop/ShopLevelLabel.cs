using System.Globalization;
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Progress;
using Salvo.Screens;

namespace Salvo.Shop;

/// <summary>The label beside it shows the player's rank (the progress level), which unlocks the shop's items, counted from 1.</summary>
public sealed class ShopLevelLabel : Behaviour
{
    private UiLabel? _label;
    private ProgressSystem? _progress;

    protected override void OnFirstFrame()
    {
        _label = GetComponent<UiLabel>();
        _progress = ProgressSystem.Instance;
        if (_label is null || _progress is null)
            return;
        _progress.OnProgressLevelChanged.Add(Show);
        Show(_progress.CurrentProgressLevel);
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_progress))
            _progress!.OnProgressLevelChanged.Remove(Show);
        _progress = null;
    }

    // Shown as the XP bar shows it, so "Unlocks at Rank N" on a card means the same N.
    private void Show(int level) => _label!.Text = "Your " + XpBar.LevelText(level).ToLowerInvariant();
}
