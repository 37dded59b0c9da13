using System.Text.Json;
using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Progress;
using Orrery.Systems.Rewards;
using Orrery.Systems.Sound;

/// <summary>
/// The names the settings author and the members the code says them by are one list: every
/// entry has its member and every member its entry, each worth the name hash of its name, since
/// the settings store the numbers. The framework's enumerations name none of the game's words.
/// </summary>
public sealed class GameVocabularyTests
{
    public static TheoryData<string, string, string, Type, string[]> Vocabularies => new()
    {
        { "Settings/SoundSettings.json", "sounds", "name", typeof(GameSound), [] },
        { "Settings/SoundSettings.json", "music", "name", typeof(GameMusic), [] },
        { "Settings/ProgressSettings.json", "featureSettings", "Name", typeof(GameFeature), [] },
        { "Settings/RewardsSystemSettings.json", "rewards", "name", typeof(RewardType), [] },
        { "Settings/GlobalEventsSettings.json", "events", "name", typeof(GlobalEventType), ["ProgressLevelChanged", "XPChanged"] },
    };

    [Theory]
    [MemberData(nameof(Vocabularies))]
    public void Every_authored_name_has_its_member_worth_its_name_hash_and_every_member_its_entry(string file, string list, string field, Type vocabulary, string[] framework)
    {
        var authored = AuthoredNames(file, list, field);
        Assert.NotEmpty(authored);
        var members = Enum.GetNames(vocabulary).Where(n => n != "None").ToList();

        var missing = authored.Except(members, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"{file} names {string.Join(", ", missing)}, which {vocabulary.Name} lacks; add {string.Join(" ", missing.Select(n => $"{n} = {NameHash.Of(n)},"))}");
        var stale = members.Except(authored, StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, $"{vocabulary.Name} has {string.Join(", ", stale)}, which {file}'s {list} does not name");

        // The framework's own events keep their small numbers; every other member is its name's hash.
        foreach (var name in members.Except(framework))
            Assert.True(NameHash.Of(name) == Convert.ToInt32(Enum.Parse(vocabulary, name)), $"{vocabulary.Name}.{name} must be {NameHash.Of(name)}, the name hash of its name");
        Assert.Equal(0, Convert.ToInt32(Enum.Parse(vocabulary, "None")));
    }

    /// <summary>A game's effect, track or feature is the game's to declare; the framework keeps the empty member only.</summary>
    [Theory]
    [InlineData(typeof(Sound))]
    [InlineData(typeof(Music))]
    [InlineData(typeof(GameFeatureType))]
    public void The_frameworks_generated_enumerations_hold_only_none(Type framework) =>
        Assert.Equal(["None"], Enum.GetNames(framework));

    [Fact]
    public void A_game_member_reaches_the_framework_as_the_same_number()
    {
        Assert.Equal(NameHash.Of("Kill"), (int)GameSound.Kill.AsSound());
        Assert.Equal(NameHash.Of("Gameplay"), (int)GameMusic.Gameplay.AsMusic());
        Assert.Equal(NameHash.Of("TwinRocket"), (int)GameFeature.TwinRocket.AsFeatureType());
    }

    private static List<string> AuthoredNames(string file, string list, string field)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBoot.ContentRoot, file)));
        return doc.RootElement.GetProperty("fields").GetProperty(list).EnumerateArray()
            .Select(e => e.GetProperty(field).GetString()!)
            .ToList();
    }
}
