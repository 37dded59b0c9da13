using System.Globalization;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;

namespace Salvo.Shop;

/// <summary>
/// The badge on the level map's Shop control: shown, with how many items, while something in the
/// shop is unlocked and affordable; out of sight otherwise. Its label is a child of it.
/// </summary>
public sealed class ShopBadge : Behaviour
{
    [Authored]
    private UiLabel? _count = null;

    /// <summary>How many items the badge counts; 0 while it is hidden.</summary>
    public int Count { get; private set; }

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void OnCreated() => Refresh();

    /// <summary>Looks at the shop and the coins again.</summary>
    public void Refresh()
    {
        Count = ShopOffers.Affordable(Engine).Count;
        if (_count is not null)
            _count.Text = Count.ToString(CultureInfo.InvariantCulture);
        SceneObject.SetActive(Count > 0);
    }
}
