using HostEngine;
using HostEngine.Content;
using Orrery.Miscellaneous;
using Orrery.Systems.Progress;
using Salvo.Progress;

namespace Salvo.Shop;

/// <summary>What the shop sells: one item per progress feature, with its prices and effects.</summary>
public sealed class ShopSettings : StaticSettingsAsset<ShopSettings>, IContentChecked
{
    public List<ShopItem> items = new();

    /// <summary>The shop of <paramref name="engine"/>'s content, or null when it has none.</summary>
    public static ShopSettings? Of(Engine engine) => Of(engine.Content);

    /// <summary>The shop of <paramref name="content"/>, or null when it has none.</summary>
    public static ShopSettings? Of(ContentStore content) => content.LoadSettings(ResourcePathOf) as ShopSettings;

    /// <summary>The item unlocked by <paramref name="feature"/>, or null.</summary>
    public ShopItem? Find(GameFeature feature)
    {
        foreach (var item in items)
        {
            if (item.feature == feature)
                return item;
        }

        return null;
    }

    public ContentProblem? CheckContent(ContentStore content)
    {
        var progress = content.LoadSettings(ProgressSettings.ResourcePathOf) as ProgressSettings;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is null)
                return new ContentProblem($"items[{i}]", "is empty");
            for (var j = 0; j < i; j++)
            {
                if (items[j].feature == item.feature)
                    return new ContentProblem($"items[{i}].feature", $"{item.feature} is sold twice (also items[{j}])");
            }

            // The shop asks the progress system whether an item is unlocked; a feature it does not know would fail there.
            if (progress is null || !Knows(progress, item.feature))
                return new ContentProblem($"items[{i}].feature", $"{item.feature} has no entry in {ProgressSettings.ResourcePathOf}'s featureSettings, so it could never be unlocked");
        }

        return null;
    }

    private static bool Knows(ProgressSettings progress, GameFeature feature)
    {
        foreach (var f in progress.featureSettings)
        {
            if (f?.Name is { } name && NameHash.Of(name) == (int)feature)
                return true;
        }

        return false;
    }
}
