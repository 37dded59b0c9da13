using System.Text;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;

namespace Salvo.Hud;

/// <summary>
/// Writes how many enemies stand between the player and the win into the label beside it: those
/// alive on the field and those the spawner has still to send. The text is composed only when
/// the number changes, in one reused buffer.
/// </summary>
public sealed class EnemiesLeftLabel : Behaviour
{
    [Authored]
    private string _prefix = "Enemies: ";

    private readonly StringBuilder _text = new();
    private UiLabel? _label;
    private int _shown = -1;

    /// <summary>Alive and still to come; none without a spawner, which is what counts them.</summary>
    public static int EnemiesLeft(Spowner? spawner) =>
        spawner is null ? 0 : Math.Max(0, spawner.EnemyCount) + spawner.SpownsLeft;

    protected override void OnFirstFrame() => _label = GetComponent<UiLabel>();

    protected override void OnFrame()
    {
        var left = EnemiesLeft(Spowner.Instance);
        if (left == _shown || _label is null)
            return;
        _shown = left;
        _text.Clear().Append(_prefix).Append(left);
        _label.SetText(_text);
    }
}
