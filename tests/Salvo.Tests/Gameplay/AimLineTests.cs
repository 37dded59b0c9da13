/*
 * Compares what the aim marker shows with what the rockets then do, on level 1 with chosen shop
 * upgrades. Level1 starts the game and moves the enemies out of the way. Most tests then press at
 * a projected ground point, step while the launcher turns, read the marks while the pointer is
 * still down, and release to follow the rockets through their stages. Ground makes a world point
 * from a bearing and a distance; Heading and Gap turn results back into degrees and ground
 * distance.
 */
using System.Numerics;
using HostEngine.Core;
using Orrery.Systems.Progress;
using static ShopPurchaseTests;

/// <summary>
/// The aim tells the truth, on the real first level: the mark is where a rocket that nobody
/// steers comes down, whatever was bought; the launcher comes to rest on the pointer's bearing;
/// a quick tap fires toward the tapped point.
/// </summary>
public class AimLineTests
{
    /// <summary>
    /// Seven cases: three bearings without an upgrade, then four upgrades at a bearing of 12. The
    /// level 0 given with "none" is not used by Level1.
    /// </summary>
    public static TheoryData<string, int, float> BearingsAndUpgrades()
    {
        var data = new TheoryData<string, int, float>();
        foreach (var bearing in new[] { -35f, 0f, 28f })
            data.Add("none", 0, bearing);
        foreach (var (feature, level) in new[] { ("WideBlast", 3), ("FastSteer", 3), ("StrongStart", 2), ("TwinRocket", 1) })
            data.Add(feature, level, 12f);
        return data;
    }

    private static RealGame Level1(string feature, int level)
    {
        // An upgrade is handed over under "Shop_" plus its name, such as Shop_WideBlast at 3;
        // "none" hands over an empty list.
        var shop = feature == "none" ? [] : new[] { ("Shop_" + feature, level) };
        var game = Start(0, 0, null, shop);

        // An empty field: only the ground, the walls and the props stop a rocket. A last enemy
        // placed far behind keeps the spawner waiting, so nothing walks into the path.
        foreach (var enemy in game.Enemies())
            enemy.Transform.Position += new Vector3(0f, 0f, -400f);
        return game;
    }

    /// <summary>
    /// Bearing 0 is world +Z and positive bearings go toward +X, whichever way the launcher faces.
    /// A bearing of 30 at distance 10 adds (5, 0, 8.66) to the launcher's position, so the point
    /// keeps the launcher's height.
    /// </summary>
    private static Vector3 Ground(float bearing, float distance) =>
        PlayerInstance.Instance!.Transform.Position + new Vector3(MathF.Sin(bearing * MathF.PI / 180f), 0f, MathF.Cos(bearing * MathF.PI / 180f)) * distance;

    /// <summary>
    /// The inverse of the angle in Ground, from -180 to 180 degrees; Y is ignored, so a climbing
    /// direction has the same heading as a level one.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    /// <summary>
    /// Height is left out, so a rocket that bursts above the ground can still be compared with its
    /// mark: (3, 5, 4) is 5 away from the origin.
    /// </summary>
    private static float Gap(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [MemberData(nameof(BearingsAndUpgrades))]
    public void The_aim_mark_is_where_the_unsteered_rocket_comes_down(string feature, int level, float bearing)
    {
        using var game = Level1(feature, level);
        var aim = game.Component<AimMarker>("AimMarker");
        game.Input.Press(game.ScreenPointOf(Ground(bearing, 14f)));
        // The marks follow the muzzle as it turns, so the hold lasts long enough for the launcher
        // to come to rest on the pointer's bearing before they are read.
        game.Step(40);
        var landing = aim.Landing ?? throw new Xunit.Sdk.XunitException("no landing mark while aiming");
        // A list of its own, so the marks shown while aiming are still there to compare after the
        // release.
        var marks = aim.Marks.ToList();
        // A Salvo of 0 or 1 means one mark, a Salvo of 2 means two.
        Assert.Equal(Math.Max(1, PlayerInstance.Instance!.Loadout.Salvo), marks.Count);

        game.Input.Release();
        game.Step(2);
        var rockets = game.Rockets();
        Assert.Equal(marks.Count, rockets.Count);
        var impacts = new Dictionary<Rocket, Vector3>();
        Assert.True(game.StepUntil(() =>
        {
            foreach (var r in rockets)
            {
                // Only the first sighting of Impact is stored, so the place is where the rocket
                // came down and later frames cannot overwrite it. The loop polls the list taken at
                // launch, not a new one each frame.
                if (!impacts.ContainsKey(r) && r.Stage == RocketStage.Impact)
                    impacts[r] = r.Transform.Position;
            }

            return impacts.Count == rockets.Count;
        }, 900), "a rocket never came down");

        foreach (var (rocket, at) in impacts)
        {
            // Marks carry no link to a rocket, so each impact is held against the nearest mark.
            var nearest = marks.MinBy(m => Gap(m, at));
            Assert.True(Gap(nearest, at) <= 0.5f, $"the rocket came down at {at}, the nearest mark is at {nearest}");
        }

        // The mark lies along the pointer's bearing, out at the rocket's own reach.
        Assert.InRange(Heading(landing - PlayerInstance.Instance.Transform.Position) - bearing, -1f, 1f);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Upgrades_leave_the_unsteered_landing_where_it_was()
    {
        // Each call runs a game of its own and disposes it on return, so no two games stand behind
        // PlayerInstance.Instance at once.
        Vector3 LandingWith(string feature, int level)
        {
            using var game = Level1(feature, level);
            game.Input.Press(game.ScreenPointOf(Ground(0f, 14f)));
            game.Step(30);
            return game.Component<AimMarker>("AimMarker").Landing ?? throw new Xunit.Sdk.XunitException($"no landing with {feature}");
        }

        var plain = LandingWith("none", 0);
        foreach (var (feature, level) in new[] { ("WideBlast", 3), ("FastSteer", 3), ("StrongStart", 2) })
            Assert.True(Gap(plain, LandingWith(feature, level)) <= 0.5f, $"{feature} moves the landing from {plain}");
    }

    [Fact]
    public void With_twin_rocket_the_twin_comes_down_on_the_aimed_line_short_of_the_mark()
    {
        using var game = Level1("TwinRocket", 1);
        var launcher = PlayerInstance.Instance!.Transform.Position;
        game.Input.Press(game.ScreenPointOf(Ground(20f, 14f)));
        game.Step(40);
        var aim = game.Component<AimMarker>("AimMarker");
        var mark = aim.Landing ?? throw new Xunit.Sdk.XunitException("no landing mark while aiming");
        // The mark within 0.01 units of the landing is the main one; the twin is the one that
        // remains. Assert.Single fails if there is none or more than one.
        var twin = Assert.Single(aim.Marks, m => Gap(m, mark) > 0.01f);

        // Where an enemy walking in from the mark will be a moment later.
        Assert.InRange(Gap(mark, launcher) - Gap(twin, launcher), 1.7f, 2.3f);
        // An equal heading puts both marks on one line from the launcher; with the distance check
        // above, the twin lies about 2 units short of the main mark on that line.
        Assert.InRange(Heading(twin - launcher) - Heading(mark - launcher), -1f, 1f);
    }

    [Theory]
    [InlineData(-60f)]
    [InlineData(7f)]
    [InlineData(45f)]
    public void A_hold_of_a_third_of_a_second_brings_the_launcher_within_a_degree_of_the_pointer(float bearing)
    {
        using var game = Level1("none", 0);
        var launcher = PlayerInstance.Instance!.Transform;
        var target = Ground(bearing, 12f);
        game.Input.Press(game.ScreenPointOf(target));
        // 18 frames are 0.3 s. A launcher that starts facing +Z has to cover at least 59 of the 60
        // degrees in that time, about 197 degrees a second.
        game.Step(18);
        var off = Heading(launcher.Forward) - Heading(target - launcher.Position);
        Assert.InRange(off, -1f, 1f);
    }

    /// <summary>
    /// With 0 frames the pointer uses Tap; with 3 it is held for 0.05 s. Either way the rocket must
    /// leave within a degree of the tapped point, although that lies at a bearing of -50.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_quick_tap_fires_toward_the_tapped_point(int framesHeld)
    {
        using var game = Level1("none", 0);
        var launcher = PlayerInstance.Instance!.Transform;
        var target = Ground(-50f, 16f);
        if (framesHeld == 0)
        {
            game.Input.Tap(game.ScreenPointOf(target));
        }
        else
        {
            game.Input.Press(game.ScreenPointOf(target));
            game.Step(framesHeld);
            game.Input.Release();
        }

        game.Step(2);
        var rocket = Assert.Single(game.Rockets());
        Assert.InRange(Heading(rocket.Transform.Forward) - Heading(target - launcher.Position), -1f, 1f);
    }

    [Fact]
    public void With_twin_rocket_one_release_fires_the_salvo_and_a_press_while_it_flies_fires_nothing()
    {
        using var game = Level1("TwinRocket", 1);
        game.Input.Press(game.ScreenPointOf(Ground(0f, 14f)));
        game.Step(20);
        game.Input.Release();
        game.Step(2);
        Assert.Equal(2, game.Rockets().Count);

        // The steering finger: down, dragged and lifted again while the salvo is in the air.
        for (var i = 0; i < 3; i++)
        {
            // Every round ends in a release, the gesture that fires when the launcher is ready, so
            // a launch during flight would show up as a third rocket.
            game.Input.Press(game.ScreenPointOf(Ground(20f, 10f)));
            game.Step(5);
            game.Input.MoveTo(game.ScreenPointOf(Ground(30f, 10f)));
            game.Step(5);
            game.Input.Release();
            game.Step(3);
        }

        // At most two and not exactly two, since a rocket may already have come down during these
        // 39 frames.
        Assert.True(game.Rockets().Count <= 2, $"{game.Rockets().Count} rockets in the air");
        Assert.True(game.StepUntil(() => game.Rockets().Count == 0 && PlayerInstance.Instance!.ReadyToLounch, 900));
    }

    [Fact]
    public void A_rocket_that_climbs_for_ever_shows_no_landing()
    {
        var climbing = new FlightNumbers(10f, 12f, 1f, 3f, 9f, 0.3f);
        var path = new List<Vector3>();
        // Predict is called without a game. It returns null when the path meets no ground, yet
        // still fills the path, so the length and final height checked below show that it traced
        // the climb and did not simply give up.
        var landing = RocketFlight.Predict(climbing, new Vector3(0f, 1.6f, 0.8f), Quaternion.Identity, 0.02f, RocketFlight.Ground(0f), path);
        Assert.Null(landing);
        Assert.True(path.Count > 100 && path[^1].Y > 10f, "the path should still be traced upward");
    }

    /// <summary>A release aimed straight ahead, and the salvo it fires once both are in their steered stage.</summary>
    private static List<Rocket> SalvoInSteeredFlight(RealGame game)
    {
        game.Input.Press(game.ScreenPointOf(Ground(0f, 14f)));
        game.Step(20);
        game.Input.Release();
        game.Step(2);
        var rockets = game.Rockets();
        // The game passed in must have TwinRocket, as a salvo of exactly two is required here.
        Assert.Equal(2, rockets.Count);
        // Callers steer one rocket straight after this, so both must be in Stage2 at the same
        // moment; 120 frames allow two seconds.
        Assert.True(game.StepUntil(() => rockets.All(r => r.Stage == RocketStage.Stage2), 120));
        return rockets;
    }

    [Fact]
    public void With_twin_rocket_the_salvo_bursts_together_and_the_launcher_is_ready_soon_after()
    {
        using var game = Level1("TwinRocket", 1);
        var rockets = SalvoInSteeredFlight(game);

        // One rocket is sent climbing away: it would fly on until its self-destruct time.
        rockets[1].RotateRocket(new Vector2(0f, 60f));
        Assert.True(game.StepUntil(() => rockets[0].Stage == RocketStage.Impact, 300), "the first rocket never came down");
        // No frame is stepped after the wait, so the second rocket must have burst by the frame in
        // which the first was seen to.
        Assert.Equal(RocketStage.Impact, rockets[1].Stage);
        Assert.True(game.StepUntil(() => PlayerInstance.Instance!.ReadyToLounch, 60), "the launcher waited for the climbing rocket");
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The reverse of the test above: rockets[0] takes the other along when it bursts, but a burst
    /// of rockets[1] leaves rockets[0] flying, and the launcher is not ready while it does.
    /// </summary>
    [Fact]
    public void With_twin_rocket_the_rocket_beside_the_aim_that_hits_first_goes_off_alone()
    {
        using var game = Level1("TwinRocket", 1);
        var rockets = SalvoInSteeredFlight(game);

        // The one on the aim is sent climbing; the one beside it comes down first.
        rockets[0].RotateRocket(new Vector2(0f, 60f));
        Assert.True(game.StepUntil(() => rockets[1].Stage == RocketStage.Impact, 300), "the rocket beside the aim never came down");
        Assert.Equal(RocketStage.Stage2, rockets[0].Stage);
        Assert.False(PlayerInstance.Instance!.ReadyToLounch);
    }

    [Fact]
    public void With_strong_start_a_rocket_leaves_part_way_up_its_own_climb_and_reaches_its_steered_stage_sooner()
    {
        Rocket Launch(RealGame game)
        {
            game.Input.Press(game.ScreenPointOf(Ground(0f, 14f)));
            game.Step(20);
            game.Input.Release();
            game.Step(2);
            return Assert.Single(game.Rockets());
        }

        int FramesToStage2(RealGame game, Rocket rocket)
        {
            var frames = 0;
            // The cap of 200 frames ends the loop for a rocket that does not reach Stage2; the
            // caller then gets 200.
            while (rocket.Stage != RocketStage.Stage2 && frames < 200)
            {
                game.Step();
                frames++;
            }

            return frames;
        }

        int plainFrames;
        float plainSpeed;
        // The plain game is closed before the upgraded one starts; only its speed and frame count
        // are carried over.
        using (var plainGame = Level1("none", 0))
        {
            var plain = Launch(plainGame);
            plainSpeed = plain.Speed;
            plainFrames = FramesToStage2(plainGame, plain);
        }

        using var game = Level1("StrongStart", 2);
        var rocket = Launch(game);
        var start = rocket.Transform.Position;
        var speed = rocket.Speed;
        var frames = FramesToStage2(game, rocket);
        // The gain must be more than 6 frames: if the plain rocket takes 40, this one may take 33
        // at most.
        Assert.True(frames < plainFrames - 6, $"stage 2 after {frames} frames, {plainFrames} without");

        // Where it started is a point of the plain rocket's own path, further along than the muzzle.
        var path = new List<Vector3>();
        var muzzle = PlayerInstance.Instance!.SpownPoint!;
        // Traces the unsteered path from the muzzle with the launcher's own flight numbers. The
        // rocket's position must lie within 0.25 units of some point on it.
        RocketFlight.Predict(PlayerInstance.Instance.Flight!.Value, muzzle.Position, muzzle.Rotation, 0.02f, RocketFlight.Ground(0f), path);
        Assert.True(path.Min(p => Vector3.Distance(p, start)) < 0.25f, $"{start} is off the plain path");
        // Without this, a rocket still at the muzzle would pass the path check, as the path begins
        // there.
        Assert.True(Vector3.Distance(start, muzzle.Position) > 1f);
        // The head start is one of place and not of speed: both rockets, read two frames after
        // release, agree to four decimals.
        Assert.Equal(plainSpeed, speed, 4);
    }
}
