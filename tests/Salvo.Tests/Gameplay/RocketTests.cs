/*
 * Flies rockets through a small world and checks each stage of their life: pitching after launch,
 * the faster second stage with its trigger on, the impact, and the delayed explosion or the
 * timeout. RocketWorld takes the speeds, delays and optional parts, and supplies the launcher,
 * spawner and camera that a rocket reports to. Tests that need a still rocket set both speeds to
 * zero, and those that need a single splash call SetDamage themselves while the trigger is still
 * off. Frames must run between launch and check, because the stages advance with the world's time.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;

public class RocketTests
{
    /// <summary>
    /// Degrees above the horizon, positive with the nose up. The clamp keeps a forward vector
    /// slightly longer than 1 from giving NaN.
    /// </summary>
    private static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void A_delay_of_1_s_at_steps_of_0_02_s_pitches_51_times_not_50()
    {
        using var stage = new RocketWorld(stage1Speed: 1f, stage2Speed: 1f, stage2Delay: 1f, stage1Rotation: 1f);
        var rocket = stage.Launch(new Vector3(0, 50, 0));

        // 2.4 s, well past the 1 s delay, so the count also shows that pitching stops. Each step
        // is 1 degree here, which makes 51 steps a pitch of 51 degrees.
        stage.World.Frames(120, dt: 0.02f);

        Assert.Equal(51, rocket.PitchSteps);
        Assert.Equal(51f, Pitch(rocket.Transform), 2);
        Assert.Equal(0f, Yaw(rocket.Transform), 3);
    }

    [Fact]
    public void Stage_2_hands_the_camera_its_anchor_switches_the_trigger_on_and_speeds_up()
    {
        using var stage = new RocketWorld(stage1Speed: 2f, stage2Speed: 6f, stage2Delay: 1f);
        var rocket = stage.Launch(new Vector3(0, 50, 0));
        var sphere = rocket.GetComponent<SphereCollider>()!;
        stage.World.Frames(1);
        Assert.Equal(RocketStage.Stage1, rocket.Stage);
        // With the trigger off during the first stage, the rocket cannot set off an impact as it
        // leaves the launcher.
        Assert.False(sphere.Enabled);
        Assert.Equal(2f, rocket.Speed);
        Assert.True(rocket.GetComponent<Rigidbody>()!.IsKinematic);

        // 63 frames in total, about 1.05 s: just past the delay.
        stage.World.Frames(62);

        Assert.Equal(RocketStage.Stage2, rocket.Stage);
        Assert.True(sphere.Enabled);
        Assert.Equal(6f, rocket.Speed);
        Assert.Same(rocket.CameraTarget, stage.Camera!.Target);
    }

    [Fact]
    public void At_impact_the_jet_goes_out_and_its_smoke_thins_away_long_before_the_trail_is_removed()
    {
        using var stage = new RocketWorld();
        stage.Place("Target", new Vector3(0, 0, 8));
        var rocket = stage.Launch(new Vector3(0, 1, 0));
        // The jet is fetched while it is still a child of the rocket, because at impact it is
        // detached and can no longer be reached through it.
        var jet = rocket.Transform.GetChild(1).SceneObject;
        var flame = jet.GetComponent<ShapeRenderer>()!;
        var smoke = jet.GetComponent<Particles>()!;

        Assert.True(stage.World.Frames(() => rocket.Stage == RocketStage.Impact, 200));
        Assert.True(smoke.Count > 0, "the flight left no smoke");
        Assert.False(flame.Enabled);
        Assert.False(smoke.Emitting);

        // A little over a second later the smoke has gone while its object still exists; the
        // object itself goes within the ten seconds that follow.
        stage.World.Frames(70);
        Assert.True(Alive.Is(jet));
        Assert.Equal(0, smoke.Count);
        stage.World.Frames(60 * 10);
        Assert.False(Alive.Is(jet));
    }

    [Fact]
    public void An_impact_on_a_one_health_enemy_kills_it_after_the_delay_leaves_a_blast_and_rearms_the_launcher()
    {
        using var stage = new RocketWorld();
        var enemy = stage.Place("Target", new Vector3(0, 0, 8));
        var rocket = stage.Launch(new Vector3(0, 1, 0));
        var jet = rocket.Transform.GetChild(1).SceneObject;
        var coins = stage.World.Coins;

        Assert.True(stage.World.Frames(() => rocket.Stage == RocketStage.Impact, 200));
        // Impact and explosion are separate moments. At impact the camera is released and the jet
        // let go, but the enemy still lives and the launcher stays blocked until the explosion.
        var hitAt = rocket.Transform.Position;
        Assert.Null(stage.Camera!.Target);
        Assert.Null(jet.Transform.Parent);
        Assert.True(enemy.IsAlive);
        Assert.False(stage.Launcher.ReadyToLounch);

        Assert.True(stage.World.Frames(() => !enemy.IsAlive, 40));
        Assert.False(Alive.Is(rocket));
        // The destroyed rocket's transform can still be read, and it shows that the rocket did not
        // move on during the delay.
        Assert.Equal(hitAt, rocket.Transform.Position);
        Assert.True(stage.Launcher.ReadyToLounch);
        Assert.Equal(coins + 1, stage.World.Coins);
        var blast = Assert.Single(stage.Roots("Blast"));
        Assert.Equal(hitAt, blast.Transform.Position);
        Assert.Equal(Quaternion.Identity, blast.Transform.Rotation);
        Assert.True(Alive.Is(jet));
        Assert.Empty(stage.World.Errors);

        // Eleven seconds are enough for both leftovers, the detached jet and the blast, to remove
        // themselves.
        stage.World.Frames(60 * 11);
        Assert.False(Alive.Is(jet));
        Assert.Empty(stage.Roots("Blast"));
    }

    [Fact]
    public void Two_entries_in_one_step_splash_twice_so_a_two_health_enemy_dies()
    {
        // Resting on the ground inside the enemy when the trigger comes on: ground and body enter together.
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 1f);
        var enemy = stage.Place("ToughTarget", new Vector3(0, 0, 0));
        var rocket = stage.Launch(new Vector3(0, 0.2f, 0));

        Assert.True(stage.World.Frames(() => !Alive.Is(rocket), 200));

        Assert.False(enemy.IsAlive);
        // One blast for each entry, and together they take both health points.
        Assert.Equal(2, stage.Roots("Blast").Count);
        Assert.True(stage.Launcher.ReadyToLounch);
    }

    [Fact]
    public void One_splash_damages_an_enemy_twice_when_two_of_its_root_colliders_are_inside()
    {
        // The 5 s delay keeps the trigger off during the test, so the call to SetDamage is the
        // single splash. The two frames before it let the colliders take their places in the
        // world.
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 5f);
        var enemy = stage.Place("DoubleTarget", new Vector3(0, 0, 3));
        var rocket = stage.Launch(new Vector3(0, 0.5f, 2.5f));
        stage.World.Frames(2);

        rocket.SetDamage();

        Assert.False(enemy.IsAlive);
    }

    [Fact]
    public void Each_kill_of_a_blast_is_raised_once_on_its_engine_naming_the_enemy_and_the_rocket_after_its_coin_and_before_the_count()
    {
        // An engine of its own: its kills are its own.
        using var other = new HostEngine.Engine();
        GameServices.Compose(other);
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 5f);
        var first = stage.Place("Target", new Vector3(0.6f, 0, 3));
        var second = stage.Place("Target", new Vector3(-0.6f, 0, 3));
        var tough = stage.Place("ToughTarget", new Vector3(0, 0, 3.6f));
        var rocket = stage.Launch(new Vector3(0, 0.5f, 3));
        stage.World.Frames(2);
        var seen = new List<(Enemy Enemy, Rocket? Rocket, int Coins, int Count)>();
        // Coins and enemy count are read inside the handler, since their values at that moment are
        // what show the order of steps within a kill.
        EnemyKills.Of(stage.World.Engine).Killed += (e, r) => seen.Add((e, r, stage.World.Coins, stage.Spawner.EnemyCount));
        var elsewhere = 0;
        EnemyKills.Of(other).Killed += (_, _) => elsewhere++;
        var count = stage.Spawner.EnemyCount;

        rocket.SetDamage();

        Assert.Equal(2, seen.Count);
        // Compared as sets, because the order in which a blast reaches its enemies is not part of
        // the rule.
        Assert.Equal(new HashSet<Enemy> { first, second }, seen.ConvertAll(k => k.Enemy).ToHashSet());
        Assert.All(seen, k => Assert.Same(rocket, k.Rocket));
        // The first kill already sees 1 coin and the second 2, so the coin is paid before the
        // event.
        Assert.Equal([1, 2], seen.ConvertAll(k => k.Coins));
        // The first kill still sees the full count and the second one less, so the count drops
        // after the event.
        Assert.Equal([count, count - 1], seen.ConvertAll(k => k.Count));
        Assert.True(tough.IsAlive);
        Assert.Equal(0, elsewhere);
    }

    [Fact]
    public void A_rocket_that_hits_nothing_goes_with_its_trail_when_its_timer_ends_and_rearms_the_launcher()
    {
        using var stage = new RocketWorld(timer: 2f);
        var enemy = stage.Place("Target", new Vector3(20, 0, 0));
        // Points the nose straight up, away from the ground and the enemy, so that nothing but the
        // timer can end the flight.
        var rocket = stage.Launch(new Vector3(0, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        var jet = rocket.Transform.GetChild(1).SceneObject;

        // 100 frames are about 1.67 s, short of the 2 s timer; 30 more bring it to about 2.17 s.
        stage.World.Frames(100);
        Assert.True(Alive.Is(rocket));
        Assert.False(stage.Launcher.ReadyToLounch);

        stage.World.Frames(30);
        Assert.False(Alive.Is(rocket));
        // Without an impact the jet is never detached and goes together with the rocket.
        Assert.False(Alive.Is(jet));
        Assert.True(stage.Launcher.ReadyToLounch);
        Assert.True(enemy.IsAlive);
        Assert.Empty(stage.Roots("Blast"));
        Assert.Null(stage.Camera!.Target);
    }

    [Fact]
    public void A_rocket_without_trail_or_camera_says_so_by_name_and_still_explodes()
    {
        using var stage = new RocketWorld(jetFlow: false, camera: false);
        var enemy = stage.Place("Target", new Vector3(0, 0, 8));
        stage.Launch(new Vector3(0, 1, 0));

        Assert.True(stage.World.Frames(() => !enemy.IsAlive, 200));

        // One error for each missing part, and neither stops the flight or the kill.
        Assert.Equal(2, stage.World.Errors.Count);
        Assert.All(stage.World.Errors, e => Assert.Contains("Rocket 'TestRocket'", e, StringComparison.Ordinal));
        Assert.Contains(stage.World.Errors, e => e.Contains("_jetFlowTransform", StringComparison.Ordinal));
        Assert.Contains(stage.World.Errors, e => e.Contains("CameraInstance", StringComparison.Ordinal));
        Assert.True(stage.Launcher.ReadyToLounch);
    }

    [Fact]
    public void Dragging_10_px_right_in_a_frame_of_1_60_s_at_sensitivity_30_turns_5_degrees_right()
    {
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 50f, steering: true);
        var rocket = stage.Launch(new Vector3(0, 50, 0));
        var input = stage.World.Input;

        // Pressing sets the starting point of the drag and turns nothing by itself.
        input.Press(new Vector2(100, 100));
        stage.World.Frames(2);
        Assert.Equal(0f, Yaw(rocket.Transform), 4);

        // 10 px times 30 times 1/60 s gives 5 degrees.
        input.MoveTo(new Vector2(110, 100));
        stage.World.Frames(1);
        Assert.Equal(5f, Yaw(rocket.Transform), 3);
        Assert.Equal(0f, Pitch(rocket.Transform), 3);

        // 6 px along y gives 3 degrees nose up by the same sum. The yaw of 5 degrees is kept.
        input.MoveTo(new Vector2(110, 106));
        stage.World.Frames(1);
        Assert.Equal(3f, Pitch(rocket.Transform), 3);

        // After the release the pointer jumps far away, and the heading must not follow it.
        input.Release();
        input.MoveTo(new Vector2(300, 300));
        stage.World.Frames(2);
        Assert.Equal(5f, Yaw(rocket.Transform), 3);
    }
}
