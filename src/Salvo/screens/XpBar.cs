using System.Globalization;
using System.Text;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;

namespace Salvo.Screens;

/// <summary>
/// The XP bar under the coin counter: the bar fills toward the next progress level, its label
/// reads "XP 40/100" and the rank's label "Rank 2" (the progress level; stages are "Level N"). It follows the XP and progress level
/// resources' change callbacks, so whoever changes them is shown at once. Past the last authored
/// level the bar stays full and the label shows the XP alone.
/// </summary>
[RequireComponent(typeof(UiProgressBar))]
public sealed class XpBar : Behaviour
{
    [Authored]
    private UiLabel? _xpLabel = null;

    [Authored]
    private UiLabel? _levelLabel = null;

    private readonly StringBuilder _text = new();
    private UiProgressBar? _bar;
    private ResourcesSystem? _resources;

    /// <summary>How a stored progress level is shown, as the player's rank: the first level, 0, is "Rank 1".</summary>
    public static string LevelText(int progressLevel) =>
        "Rank " + ((long)progressLevel + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstFrame()
    {
        _bar = GetComponent<UiProgressBar>();
        _resources = ResourcesSystem.Instance;
        if (_resources is null || _bar is null || ProgressSettings.Instance is null)
        {
            Engine.Log.Error($"XpBar on '{SceneObject.Name}' has {(_bar is null ? "no progress bar" : _resources is null ? "no ResourcesSystem" : "no ProgressSettings")}; the XP bar stays empty.");
            return;
        }

        _resources.SubscribeResourceChange<XP>(OnXPChanged);
        _resources.SubscribeResourceChange<ProgressLevel>(OnProgressLevelChanged);
        Show(animated: false);
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_resources))
        {
            _resources!.UnsubscribeResourceChange<XP>(OnXPChanged);
            _resources.UnsubscribeResourceChange<ProgressLevel>(OnProgressLevelChanged);
        }

        _resources = null;
    }

    private void OnXPChanged(int xp) => Show(animated: true);

    // A new level starts a new span: the bar jumps to it rather than sliding back.
    private void OnProgressLevelChanged(int level) => Show(animated: false);

    private void Show(bool animated)
    {
        if (_bar is null || !Alive.Is(_resources) || ProgressSettings.Instance is not { } settings)
            return;
        var xp = _resources!.GetResourceCount<XP>();
        var level = _resources.GetResourceCount<ProgressLevel>();
        var levels = settings.levelSettings;
        var hasNext = levels is not null && level >= 0 && level < levels.Count;

        _text.Clear().Append("XP ").Append(CultureInfo.InvariantCulture, $"{xp}");
        if (hasNext)
        {
            var needed = levels![level].XpRequired;
            // Running totals start each level's span where the last one ended.
            var from = settings.ClearXPAfterEachLevel || level == 0 ? 0 : levels[level - 1].XpRequired;
            _bar.Min = from;
            _bar.Max = Math.Max(needed, from + 1);
            _text.Append('/').Append(CultureInfo.InvariantCulture, $"{needed}");
        }
        else
        {
            _bar.Min = 0;
            _bar.Max = Math.Max(xp, 1);
        }

        if (animated)
            _bar.SetValue(xp);
        else
            _bar.SetValueImmediate(xp);
        _xpLabel?.SetText(_text);
        if (_levelLabel is not null)
        {
            _text.Clear().Append("Rank ").Append(CultureInfo.InvariantCulture, $"{(long)level + 1}");
            _levelLabel.SetText(_text);
        }
    }
}
