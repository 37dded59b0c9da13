using System.Globalization;
using HostEngine;

namespace Salvo.Progress;

/// <summary>
/// The stars of one engine's run: raised once at each cleared level, after the level's best
/// is stored. Whoever rewards stars (experience, say) listens here rather than counting
/// rockets again. A lost level raises nothing.
/// </summary>
public sealed class LevelStars
{
    /// <summary>The level's position in the list (from 0) and the stars this clear earned, 1 to 3.</summary>
    public event Action<int, int>? Awarded;

    /// <summary>The picture of a star, wherever stars are shown (the level's panel, the map's tiles).</summary>
    public const string Picture = "images/Star.png";

    public static LevelStars Of(Engine engine) => engine.Services.Get<LevelStars>();

    /// <summary>A count as the panel and the log say it: "1 star", "3 stars".</summary>
    public static string InWords(int stars) =>
        stars == 1 ? "1 star" : string.Create(CultureInfo.InvariantCulture, $"{stars} stars");

    internal void Raise(int levelIndex, int stars) => Awarded?.Invoke(levelIndex, stars);
}
