using System.Globalization;
using HostEngine.Content;
using Salvo.Progress;

namespace Salvo.Shop;

/// <summary>
/// One card of the shop, named by the progress feature that unlocks it. An upgrade has levels,
/// bought in turn; a look has colours, the first of which is the look as built and free. What a
/// level's <see cref="ShopLevel.effect"/> means follows the feature: WideBlast, the splash radius
/// factor; FastSteer, the steering's turn factor; StrongStart, how much sooner the climb is done (the
/// same path, part of it skipped); TwinRocket, how many rockets one launch fires side by side.
/// </summary>
public sealed class ShopItem : IContentChecked
{
    /// <summary>The most colours a look can offer: what it owns is kept as one bit per colour.</summary>
    public const int MostColours = 31;

    public GameFeature feature;

    public string title = "";

    public string description = "";

    public List<ShopLevel> levels = new();

    public List<ShopColour> colours = new();

    /// <summary>A look the player picks (colours), rather than an upgrade bought level by level.</summary>
    public bool IsLook => IsLookFeature(feature);

    /// <summary>The highest level an upgrade can reach; the number of colours less the free one for a look.</summary>
    public int LastLevel => IsLook ? colours.Count - 1 : levels.Count;

    public static bool IsLookFeature(GameFeature feature) =>
        feature is GameFeature.LauncherColour or GameFeature.RocketColour;

    /// <summary>The effect of an upgrade at <paramref name="level"/> (0: none bought), or <paramref name="none"/>.</summary>
    public float EffectAt(int level, float none) =>
        level <= 0 || levels.Count == 0 ? none : levels[Math.Min(level, levels.Count) - 1].effect;

    public ContentProblem? CheckContent(ContentStore content)
    {
        if (feature == GameFeature.None)
            return new ContentProblem(nameof(feature), "names no feature; every item is unlocked by one of the progress features");
        if (string.IsNullOrWhiteSpace(title))
            return new ContentProblem(nameof(title), "is empty; the card needs a name");
        if (IsLook)
        {
            if (levels.Count > 0)
                return new ContentProblem(nameof(levels), $"{feature} is a look: it offers colours, not levels");
            if (colours.Count > MostColours)
                return new ContentProblem(nameof(colours), $"{feature} offers {colours.Count} colours; a look can have at most {MostColours}");
            if (colours.Count < 2)
                return new ContentProblem(nameof(colours), $"{feature} needs the colour as built and at least one more");
            if (colours[0].price != 0)
                return new ContentProblem("colours[0].price", "the first colour is the look as built and is free (0)");
            for (var i = 0; i < colours.Count; i++)
            {
                if (string.IsNullOrWhiteSpace(colours[i].name))
                    return new ContentProblem($"colours[{i}].name", "is empty; the swatch needs a name");
            }

            return null;
        }

        if (colours.Count > 0)
            return new ContentProblem(nameof(colours), $"{feature} is an upgrade: it offers levels, not colours");
        if (levels.Count == 0)
            return new ContentProblem(nameof(levels), $"{feature} needs at least one level");
        var (min, max, whole, most) = EffectRange(feature);
        if (levels.Count > most)
            return new ContentProblem(nameof(levels), $"{feature} has {levels.Count} levels; it can have at most {most}");
        var previous = 1f;
        for (var i = 0; i < levels.Count; i++)
        {
            var e = levels[i].effect;
            var where = $"levels[{i}].effect";
            if (e < min || e > max || (whole && e != MathF.Round(e)))
                return new ContentProblem(where, $"{Text(e)} is outside what {feature} allows ({(whole ? "a whole number " : "")}{Text(min)} to {Text(max)})");
            if (e <= previous)
                return new ContentProblem(where, $"{Text(e)} is no stronger than the level before ({Text(previous)}); each level must add something");
            previous = e;
        }

        return null;
    }

    // What each upgrade's effect may be: factors that keep the rocket playable, and a rocket count.
    private static (float Min, float Max, bool Whole, int MostLevels) EffectRange(GameFeature feature) => feature switch
    {
        GameFeature.WideBlast => (1f, 3f, false, 5),
        GameFeature.FastSteer => (1f, 2.5f, false, 5),
        GameFeature.StrongStart => (1f, 2.5f, false, 5),
        GameFeature.TwinRocket => (2f, 3f, true, 2),
        _ => (1f, 3f, false, 5),
    };

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
