/*
 * Checks what shop purchases do in play and which shop content is refused. Most tests start a game
 * with purchases already stored under Shop_ keys, using Start and Item from ShopPurchaseTests,
 * launch rockets through PlayerInstance and step until the state they need is reached. Expected
 * numbers come from the shipped templates and the shop's items, so retuning the content does not
 * break them. The blast reach and bad content tests write small settings of their own into a test
 * world instead.
 */
using System.Numerics;
using System.Text.Json;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;
using Orrery.Systems.Progress;
using static ShopPurchaseTests;

/// <summary>What the shop's upgrades and looks do to the launcher and the rocket in play, and what its content may say.</summary>
public class ShopEffectTests
{
    /// <summary>
    /// Read once for the class; the values are the rocket's numbers before any upgrade.
    /// </summary>
    private static readonly JsonElement RocketFields = RocketTemplateFields();

    private static float Authored(string field) => RocketFields.GetProperty(field).GetSingle();

    /// <summary>
    /// Feature and owned level. The row named none is the baseline, where every factor is 1.
    /// </summary>
    public static TheoryData<string, int> Upgrades => new()
    {
        { "none", 0 },
        { nameof(GameFeature.WideBlast), 2 },
        { nameof(GameFeature.StrongStart), 1 },
        { nameof(GameFeature.FastSteer), 3 },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Each_upgrade_changes_only_its_own_number_of_the_rocket_in_flight(string feature, int level)
    {
        // The key is the prefix plus the feature's name, as in Shop_WideBlast with level 2.
        var shop = feature == "none" ? [] : new[] { ("Shop_" + feature, level) };
        using var game = Start(0, 0, null, shop);
        // Gives the effect only for the feature of this row and 1 for the others, so the same
        // asserts prove both the change and that nothing else moved. Levels count from 1 and the
        // array from 0: level 2 reads levels[1].
        float Factor(GameFeature f) => f.ToString() == feature ? Item(game, f).levels[level - 1].effect : 1f;

        PlayerInstance.Instance!.LounchRocket();
        game.Step(2);
        var rocket = Assert.Single(game.Rockets());

        Assert.Equal(RocketStage.Stage1, rocket.Stage);
        Assert.Equal(Authored("_splashRadius") * Factor(GameFeature.WideBlast), rocket.SplashRadius, 4);
        // Strong start skips part of the climb; the rocket's own numbers stay as they are.
        Assert.Equal(Authored("_stage1Speed"), rocket.Speed, 4);
        Assert.Equal(Authored("_stage2Delay"), rocket.Stage2Delay, 4);
        var steering = rocket.SceneObject.GetComponent<RocketInput>()!;
        Assert.Equal(SteeringOfTemplate() * Factor(GameFeature.FastSteer), steering.sensetivity, 4);
        Assert.True(game.StepUntil(() => rocket.Stage == RocketStage.Stage2, 120));
        // Read after the stage has changed, because Speed gives the figure of the current stage.
        Assert.Equal(Authored("_stage2Speed"), rocket.Speed, 4);

        // The blast shows its reach: the shock ring runs out as much further as the splash reaches.
        Assert.True(game.StepUntil(() => game.Engine.Components.Enabled<ShockRing>().Count > 0, 900), "the rocket never burst");
        Assert.Equal(ShockRingReach() * Factor(GameFeature.WideBlast), game.Engine.Components.Enabled<ShockRing>()[0].EndRadius, 4);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Looks through the explosion's direct children and takes the first ShockRing. It throws when
    /// there is none, so a changed template fails with a clear message.
    /// </summary>
    private static float ShockRingReach()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBoot.ContentRoot, "templates", "Explosion.json")));
        foreach (var child in doc.RootElement.GetProperty("children").EnumerateArray())
        {
            foreach (var component in child.GetProperty("components").EnumerateArray())
            {
                if (component.GetProperty("type").GetString() == nameof(ShockRing))
                    return component.GetProperty("fields").GetProperty("_endRadius").GetSingle();
            }
        }

        throw new Xunit.Sdk.XunitException("the explosion template has no ShockRing");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_wider_blast_reaches_an_enemy_the_plain_one_misses(int level, bool dies)
    {
        // Both speeds are 0, so the rocket stays where it is launched and only the blast radius
        // decides whether the enemy is hit.
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 5f);
        stage.World.Write("Settings/ProgressSettings", """{ "type": "ProgressSettings", "fields": { "featureSettings": [ { "Name": "WideBlast", "ProgressLevelRequired": 0 } ] } }""");
        stage.World.Write("Settings/ShopSettings", """{ "type": "ShopSettings", "fields": { "items": [ { "feature": "WideBlast", "title": "Wide blast", "levels": [ { "price": 1, "effect": 1.5 } ] } ] } }""");
        // Level 0 stands for not bought; level 1 selects the 1.5 written above.
        stage.World.Engine.Prefs.SetInt("Shop_WideBlast", level);

        // Its capsule's near side 2.5 out: beyond the authored radius of 2, inside 2 × 1.5.
        var enemy = stage.Place("Target", new Vector3(0, 0, 2.9f));
        var rocket = stage.Launch(new Vector3(0, 0.5f, 0));
        stage.World.Frames(2);

        // Sets the blast off at once on the spot; the enemy's state is read with no frame in
        // between.
        rocket.SetDamage();

        Assert.Equal(dies, !enemy.IsAlive);
        Assert.Empty(stage.World.Errors);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Twin_rocket_lets_a_second_rocket_fly_while_the_first_is_in_the_air(int owned, int inAir)
    {
        using var game = Start(0, 0, null, ("Shop_TwinRocket", owned));
        var launcher = PlayerInstance.Instance!;

        // Three launches are tried, more than either row allows, so the count in the air shows the
        // limit and not the number of tries.
        for (var i = 0; i < 3; i++)
        {
            launcher.LounchRocket();
            game.Step();
        }

        Assert.Equal(inAir, game.Rockets().Count);
        Assert.False(launcher.ReadyToLounch);

        // Each rocket's end frees its place again, and the last one re-arms the launcher as ever.
        Assert.True(game.StepUntil(() => game.Rockets().Count == 0, 60 * 12));
        Assert.True(launcher.ReadyToLounch);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_worn_colours_repaint_the_launcher_and_each_new_rocket_and_the_built_look_stays_without_them()
    {
        // The unpainted colours come from a game of their own. It is disposed before the painted
        // one starts, because both are reached through the one static PlayerInstance.Instance.
        UiColor[] launcherAsBuilt;
        UiColor[] rocketAsBuilt;
        using (var plain = Start(0, 0))
        {
            launcherAsBuilt = Colours(PlayerInstance.Instance!.SceneObject, children: true);
            PlayerInstance.Instance.LounchRocket();
            plain.Step();
            rocketAsBuilt = Colours(plain.Rockets()[0].SceneObject, children: true);
        }

        // Owned colours are a bit set and the chosen one is a plain index: 1 << 3 stores 8 for
        // owning colour 3, while the Chosen key stores 3 itself.
        using var game = Start(0, 0, null, ("Shop_LauncherColour", 1 << 3), ("Shop_LauncherColour_Chosen", 3), ("Shop_RocketColour", 1 << 1), ("Shop_RocketColour_Chosen", 1));
        var launcherPaint = Item(game, GameFeature.LauncherColour).colours[3].colour;
        var rocketPaint = Item(game, GameFeature.RocketColour).colours[1].colour;

        var launcher = Colours(PlayerInstance.Instance!.SceneObject, children: true);
        PlayerInstance.Instance.LounchRocket();
        game.Step();
        var rocket = Colours(game.Rockets()[0].SceneObject, children: true);

        // Paint changes colours only, so the number of shapes stays the same.
        Assert.Equal(launcherAsBuilt.Length, launcher.Length);
        // At least one shape wears the exact paint; the others may be darker shades of it.
        Assert.Contains(launcherPaint, launcher);
        Assert.All(launcher, c => Assert.True(IsShadeOf(c, launcherPaint), $"{c} is no shade of {launcherPaint}"));
        Assert.Contains(rocketPaint, rocket);

        // The jet's flame is lit, not painted: it keeps its colours.
        var jet = Colours(game.Rockets()[0].SceneObject.Transform.GetChild(1).SceneObject, children: true);
        Assert.All(jet, c => Assert.Contains(c, rocketAsBuilt));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// An item and the field its error must name, with indexes from 0. Where the effect falls from
    /// 1.4 to 1.2, the second level is blamed, levels[1]. The FastSteer item is well formed and
    /// refused only because the test's progress settings do not list that feature. A look is
    /// refused for a price on its first colour, or for having levels.
    /// </summary>
    public static TheoryData<string, string> BadShops => new()
    {
        { """{ "feature": "WideBlast", "title": "W", "levels": [ { "price": -1, "effect": 1.2 } ] }""", "items[0].levels[0].price" },
        { """{ "feature": "Laser", "title": "L", "levels": [ { "price": 1, "effect": 1.2 } ] }""", "items[0].feature" },
        { """{ "feature": "WideBlast", "title": "W", "levels": [ { "price": 1, "effect": 5 } ] }""", "items[0].levels[0].effect" },
        { """{ "feature": "WideBlast", "title": "W", "levels": [ { "price": 1, "effect": 1.4 }, { "price": 2, "effect": 1.2 } ] }""", "items[0].levels[1].effect" },
        { """{ "feature": "TwinRocket", "title": "T", "levels": [ { "price": 1, "effect": 2.5 } ] }""", "items[0].levels[0].effect" },
        { """{ "feature": "FastSteer", "title": "F", "levels": [ { "price": 1, "effect": 1.2 } ] }""", "items[0].feature" },
        { """{ "feature": "RocketColour", "title": "R", "colours": [ { "name": "White", "colour": "#FFFFFFFF", "price": 5 }, { "name": "Red", "colour": "#FF0000FF", "price": 5 } ] }""", "items[0].colours[0].price" },
        { """{ "feature": "RocketColour", "title": "R", "levels": [ { "price": 1, "effect": 1.2 } ] }""", "items[0].levels" },
    };

    [Theory]
    [MemberData(nameof(BadShops))]
    public void A_shop_item_the_game_cannot_sell_is_a_content_error_naming_file_object_and_field(string item, string field)
    {
        using var world = new GameplayWorld();
        // FastSteer is left out: an item it unlocks could never be unlocked.
        world.Write("Settings/ProgressSettings", """{ "type": "ProgressSettings", "fields": { "featureSettings": [ { "Name": "WideBlast" }, { "Name": "TwinRocket" }, { "Name": "RocketColour" } ] } }""");
        // With two dollar signs only the doubled braces are filled in; single ones stay as JSON.
        world.Write("Settings/ShopSettings", $$"""{ "type": "ShopSettings", "fields": { "items": [ {{item}} ] } }""");

        // Reading the settings is enough to raise the error; no frame has to run.
        var error = Assert.Throws<ContentException>(() => ShopSettings.Of(world.Engine));

        Assert.Contains("ShopSettings.json", error.File, StringComparison.Ordinal);
        Assert.Equal(nameof(ShopSettings), error.ObjectName);
        Assert.Equal(field, error.Field);
    }

    /// <summary>
    /// True when c is the paint scaled by one factor, taken from the red channel. For paint (0.8,
    /// 0.4, 0.2) and c (0.4, 0.2, 0.1), k is 0.5 and the other channels fit. Black gives 0 and
    /// fails, as does anything brighter than the paint beyond rounding. The paint needs some red,
    /// since dividing by 0 never lands in the range. Alpha is not compared.
    /// </summary>
    private static bool IsShadeOf(UiColor c, UiColor paint)
    {
        var k = c.R / paint.R;
        return k is > 0f and <= 1.0001f && MathF.Abs(c.G - paint.G * k) < 1e-4f && MathF.Abs(c.B - paint.B * k) < 1e-4f;
    }

    /// <summary>
    /// One entry per shape, repeats kept, so lengths can be compared. Inactive children are
    /// included, so hidden parts are checked too.
    /// </summary>
    private static UiColor[] Colours(SceneObject obj, bool children)
    {
        var shapes = new List<ShapeRenderer>();
        if (children)
            obj.GetComponentsInChildren(shapes, includeInactive: true);
        else
            obj.GetComponents(shapes);
        return shapes.Select(s => s.Color).ToArray();
    }

    private static JsonElement RocketTemplate()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBoot.ContentRoot, "templates", "Rocket.json")));
        // The clone outlives the document, which is disposed on return; the element itself would
        // be unusable afterwards.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// First throws if the template has no such component, so a renamed type fails here and not as
    /// a wrong number.
    /// </summary>
    private static JsonElement RocketTemplateFields() =>
        RocketTemplate().GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Rocket").GetProperty("fields");

    /// <summary>
    /// The field name has to match the template's key letter for letter, spelling included.
    /// </summary>
    private static float SteeringOfTemplate() =>
        RocketTemplate().GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "RocketInput").GetProperty("fields").GetProperty("sensetivity").GetSingle();
}
