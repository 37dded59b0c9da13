/*
 * Checks that ValidateAll on the progress settings gives true only after an edit and with
 * well-formed, distinct feature names; Probe opens up the inherited members.
 */
using Orrery.Systems.Progress;

namespace Orrery.Tests.Progress;

[Collection(nameof(ProgressSettingsTests))]
public class ProgressSettingsTests
{
    private sealed class Probe : ProgressSettings
    {
        public bool Valid => ValidateAll;

        public void Edit() => ValueChanged();
    }

    [Theory]
    [InlineData(false, new[] { "Shop" }, false)]
    [InlineData(true, new[] { "Shop", "Arena2" }, true)]
    [InlineData(true, new string[0], true)]
    [InlineData(true, new[] { "2Arena" }, false)]
    [InlineData(true, new[] { "Shop", "Shop" }, false)]
    public void ValidateAll_checks_the_feature_names_only_after_an_edit(bool edited, string[] names, bool valid)
    {
        var settings = new Probe();
        foreach (var n in names)
            settings.featureSettings.Add(new GameFeatureSetting { Name = n });
        // Present in each case, including those expected to be valid, so a negative XpRequired
        // does not affect the result.
        settings.levelSettings.Add(new ProgressLevelSetting { XpRequired = -1 });
        if (edited)
            settings.Edit();

        Assert.Equal(valid, settings.Valid);
    }
}
