/*
 * Builds a small rocket world for each test, sets off a blast in it and reads what the feedback
 * components then show. Blasts come in two ways: a template is instantiated at a chosen spot, or a
 * launched rocket has SetDamage called on it by hand. The helpers AddShake, Dress and AddHud
 * attach the component under test first, so it is in place when the blast happens. Time moves only
 * through World.Frames, so a check made straight after SetDamage sees the state before another
 * frame has run. Later checks count frames at 60 to the second, which turns lifetimes and fades
 * into exact frame numbers.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Rendering;
using HostEngine.Ui;

/// <summary>What a hit looks like: the shake, the flash on a survivor, the "+1", the combo text and the shock ring.</summary>
public class FeedbackTests
{
    /// <summary>
    /// The blast lives 2 s and the ring 0.5 s, so a test can see the ring gone while the blast is
    /// still there. The _growth on the parent is there to show that its swelling does not reach the
    /// ring's own scale.
    /// </summary>
    private const string RingBlast = """
        {
          "name": "RingBlast",
          "components": [ { "type": "ExplosionEffect", "fields": { "_lifetime": 2, "_growth": 3 } } ],
          "children": [
            {
              "name": "Ring",
              "components": [
                { "type": "ShapeRenderer", "fields": { "Shape": "Ring", "Radius": 0.4, "Color": "#FFFFFFC0", "Glow": true } },
                { "type": "ShockRing", "fields": { "_startRadius": 0.4, "_endRadius": 4, "_duration": 0.5 } }
              ]
            }
          ]
        }
        """;

    private static CameraShake AddShake(RocketWorld stage) => stage.Camera!.SceneObject.AddComponent<CameraShake>();

    /// <summary>The strongest view shift over the frames of one shake.</summary>
    private static float Peak(RocketWorld stage, CameraShake shake, int frames)
    {
        // Offset holds only the current frame's shift, so the peak has to be gathered one frame at
        // a time. Starting from zero means a blast that never shakes the view returns exactly 0,
        // which the out-of-reach case relies on.
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            stage.World.Frames(1);
            peak = MathF.Max(peak, shake.Offset.Length());
        }

        return peak;
    }

    [Fact]
    public void A_blast_shakes_the_view_the_harder_the_nearer_it_is_and_the_shake_dies_out_without_moving_the_camera()
    {
        using var stage = new RocketWorld();
        var shake = AddShake(stage);
        var eye = stage.Camera!.Transform.Position;
        // One world serves the four blasts in turn, so each shake must be over before the next
        // begins. The two zero checks in the loop hold that after 30 frames, half a second; a
        // leftover would otherwise add to the next peak.
        var peaks = new List<float>();
        // At the camera, a mid-field blast, a far one, and one out of reach.
        foreach (var distance in (float[])[3f, 20f, 35f, 60f])
        {
            stage.World.Instantiate("templates/Blast", eye + new Vector3(0, 0, distance));
            peaks.Add(Peak(stage, shake, 30));
            Assert.Equal(Vector3.Zero, shake.Offset);
            Assert.Equal(0f, shake.Amplitude);
        }

        Assert.True(peaks[0] > 0.2f, $"a blast at the camera shakes it by only {peaks[0]}");
        Assert.True(peaks[0] > peaks[1] && peaks[1] > peaks[2] && peaks[2] > 0f, string.Join(", ", peaks));
        // At distance 60 the blast is past the reach of 45, so the offset has to be exactly zero
        // and not merely small.
        Assert.Equal(0f, peaks[3]);
        Assert.Equal(eye, stage.Camera.Transform.Position);
    }

    /// <summary>
    /// Strength is full up to 6 and nothing from 45 on, falling with the square of the way left. At
    /// 25.5 the way left is 19.5 of 39, a half, and its square is 0.25, so the strength is 0.45 ×
    /// 0.25 = 0.1125.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(25.5f, 0.25f)]
    [InlineData(45f, 0f)]
    [InlineData(100f, 0f)]
    public void The_shake_falls_from_full_within_near_to_nothing_at_its_reach(float distance, float share)
    {
        using var stage = new RocketWorld();
        var shake = AddShake(stage);
        Assert.Equal(0.45f * share, shake.StrengthAt(distance), 4);
    }

    [Fact]
    public void The_shake_stands_still_while_the_game_is_paused_and_one_seed_shakes_one_way_without_touching_the_games_numbers()
    {
        // Both runs build the same world and do the same steps, so their offsets can be compared
        // frame by frame. The next list takes the value the game's random stream gives after each
        // run.
        var runs = new List<List<Vector3>>();
        var next = new List<float>();
        for (var run = 0; run < 2; run++)
        {
            using var stage = new RocketWorld();
            var shake = AddShake(stage);
            var eye = stage.Camera!.Transform.Position;
            var offsets = new List<Vector3>();
            stage.World.Instantiate("templates/Blast", eye + new Vector3(0, 0, 4));
            for (var i = 0; i < 6; i++)
            {
                stage.World.Frames(1);
                offsets.Add(shake.Offset);
            }

            // With the time scale at zero the view must rest at no offset while the amplitude is
            // kept. The shake can then pick up where it stopped once time runs again, which the
            // single frame after the pause shows.
            stage.World.Engine.Clock.TimeScale = 0f;
            stage.World.Frames(5);
            Assert.Equal(Vector3.Zero, shake.Offset);
            Assert.True(shake.Amplitude > 0f, "the pause used the shake up");
            stage.World.Engine.Clock.TimeScale = 1f;
            stage.World.Frames(1);
            Assert.NotEqual(Vector3.Zero, shake.Offset);
            runs.Add(offsets);
            next.Add(stage.World.Engine.Random.Value());
        }

        Assert.Equal(runs[0], runs[1]);
        // Two runs without any shake would also be equal, so at least one offset must differ from
        // zero.
        Assert.Contains(runs[0], o => o != Vector3.Zero);

        // The game's own stream is where it would be with no shake at all.
        using var plain = new RocketWorld();
        plain.World.Instantiate("templates/Blast", plain.Camera!.Transform.Position + new Vector3(0, 0, 4));
        // Twelve frames match the 6 before the pause, the 5 during it and the 1 after it in the
        // shaken runs. If the shake drew from the game's stream, the next value would differ here.
        plain.World.Frames(12);
        Assert.Equal(plain.World.Engine.Random.Value(), next[0]);
    }

    /// <summary>
    /// Puts a coloured box on the enemy's first child and the flash on the enemy itself, so the
    /// enemy must have a child. The returned shape is where tests read the flash: Tint is the
    /// overlay, Color the shape's own colour and DrawnColor the result of both.
    /// </summary>
    private static ShapeRenderer Dress(Enemy enemy)
    {
        var shape = enemy.Transform.GetChild(0).SceneObject.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Box;
        shape.Color = new UiColor(0.2f, 0.3f, 0.4f);
        enemy.SceneObject.AddComponent<HitFlash>();
        return shape;
    }

    [Fact]
    public void A_survivor_of_a_blast_flashes_and_fades_back_while_the_one_it_killed_does_not_flash()
    {
        // The two enemies stand 0.6 to either side of the rocket, at equal distance from it. What
        // differs in the outcome therefore comes from the kind of enemy and not from how near the
        // blast was.
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 5f);
        var tough = stage.Place("ToughTarget", new Vector3(0.6f, 0, 3));
        var weak = stage.Place("Target", new Vector3(-0.6f, 0, 3));
        var toughShape = Dress(tough);
        var weakShape = Dress(weak);
        var rocket = stage.Launch(new Vector3(0, 0.5f, 3));
        stage.World.Frames(2);

        rocket.SetDamage();

        Assert.True(tough.IsAlive);
        Assert.False(weak.IsAlive);
        // No frame has run since SetDamage, so the flash has to start within the hit itself.
        Assert.True(toughShape.Tint.A > 0.5f, $"the survivor's flash shows {toughShape.Tint.A}");
        Assert.NotEqual(toughShape.Color, toughShape.DrawnColor);
        // The tint's alpha says how strongly the flash covers the colour, not how opaque the shape
        // is, so the drawn alpha must stay that of the shape.
        Assert.Equal(toughShape.Color.A, toughShape.DrawnColor.A);
        Assert.Equal(0f, weakShape.Tint.A);
        Assert.Equal(weakShape.Color, weakShape.DrawnColor);

        // Six frames are 0.1 s, when the flash must have begun to fade without being over. Twenty
        // more bring it to about 0.43 s, by which time the tint must be exactly zero and the
        // shape's own colour back.
        stage.World.Frames(6);
        var fading = toughShape.Tint.A;
        Assert.True(fading > 0f && fading < 0.9f, $"after 0.1 s the flash shows {fading}");
        stage.World.Frames(20);
        Assert.Equal(0f, toughShape.Tint.A);
        Assert.Equal(toughShape.Color, toughShape.DrawnColor);
    }

    [Fact]
    public void A_second_blast_that_kills_a_flashing_survivor_puts_its_flash_out()
    {
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 5f);
        var tough = stage.Place("ToughTarget", new Vector3(0, 0, 3));
        var shape = Dress(tough);
        var rocket = stage.Launch(new Vector3(0, 0.5f, 3));
        stage.World.Frames(2);

        rocket.SetDamage();
        Assert.True(shape.Tint.A > 0f);
        // No frame runs between the two blasts, so the flash has had no time to fade. A tint of
        // zero afterwards can only come from the death putting it out.
        rocket.SetDamage();

        Assert.False(tough.IsAlive);
        Assert.Equal(0f, shape.Tint.A);
    }

    /// <summary>
    /// Builds the two texts under one Hud object. The combo's label goes on the same object before
    /// ComboText does, because the combo shows itself through that label and tests look it up
    /// there.
    /// </summary>
    private static (KillPopText Pops, ComboText Combo) AddHud(RocketWorld stage)
    {
        var hud = new SceneObject(stage.World.Engine, "Hud");
        var pops = new SceneObject(stage.World.Engine, "KillPops").AddComponent<KillPopText>();
        pops.Transform.SetParent(hud.Transform, keepWorldPose: false);
        var comboObject = new SceneObject(stage.World.Engine, "Combo");
        comboObject.Transform.SetParent(hud.Transform, keepWorldPose: false);
        comboObject.AddComponent<UiLabel>();
        return (pops, comboObject.AddComponent<ComboText>());
    }

    [Fact]
    public void Every_kill_shows_a_rising_plus_one_beside_its_enemy_and_a_survivor_shows_none()
    {
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 5f);
        var (pops, _) = AddHud(stage);
        var killed = new[] { stage.Place("Target", new Vector3(1.2f, 0, 3)), stage.Place("Target", new Vector3(-1.2f, 0, 3)) };
        stage.Place("ToughTarget", new Vector3(0, 0, 3.6f));
        var rocket = stage.Launch(new Vector3(0, 0.5f, 3));
        stage.World.Frames(2);
        var camera = stage.World.Engine.Cameras.Main!;
        // The screen points are taken one unit above each enemy while it still stands, before the
        // blast kills it.
        var points = Array.ConvertAll(killed, e => camera.WorldToScreenPoint(e.Transform.Position + Vector3.UnitY));

        rocket.SetDamage();

        // Three enemies were placed but two die, so a count of 2 also shows that the survivor got
        // no "+1".
        Assert.Equal(2, pops.Showing);
        var starts = new List<Vector2>();
        for (var i = 0; i < pops.Made; i++)
        {
            var (label, shown) = pops[i];
            Assert.True(shown);
            Assert.Equal("+1", label.Text);
            Assert.True(label.IsActiveAndEnabled);
            starts.Add(label.ScreenRect.Center);
        }

        // Each beside its own enemy's point, a little to the right.
        foreach (var point in points)
        {
            var p = new Vector2(point.X, point.Y);
            // A label fits a point when it lies 10 to 120 to its right and less than 40 above or
            // below. Exactly one must fit each enemy, so two labels on one enemy, or a label at
            // the wrong one, would fail.
            Assert.Single(starts, s => s.X - p.X > 10f && s.X - p.X < 120f && MathF.Abs(s.Y - p.Y) < 40f);
        }

        // Screen Y grows upwards here, so rising means a larger Y than at the start.
        stage.World.Frames(20);
        Assert.True(pops[0].Label.ScreenRect.Center.Y > starts[0].Y + 20f, "the +1 does not rise");
        stage.World.Frames(40);
        // After 60 frames no pop shows, yet pops[0] can still be read: its label is switched off
        // and not taken out of the list.
        Assert.Equal(0, pops.Showing);
        Assert.False(pops[0].Label.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "Double!")]
    [InlineData(3, "Triple!")]
    [InlineData(4, "×4")]
    public void A_blast_names_its_kills_once_its_splash_is_over(int kills, string? expected)
    {
        using var stage = new RocketWorld(stage1Speed: 0f, stage2Speed: 0f, stage2Delay: 5f);
        var (_, combo) = AddHud(stage);
        // The angle grows by 1.7 radians a target, which spreads them on a circle of radius 1
        // around the rocket's spot. The first stands at (1, 3) and the second at about (-0.13,
        // 3.99), so all are equally near the blast.
        for (var i = 0; i < kills; i++)
            stage.Place("Target", new Vector3(MathF.Cos(i * 1.7f), 0, 3 + MathF.Sin(i * 1.7f)));
        var rocket = stage.Launch(new Vector3(0, 0.5f, 3));
        stage.World.Frames(2);
        var duringSplash = new List<string?>();
        // Records what the combo shows at the moment of each kill. Null for all of them means that
        // the name waits for the full count, so a triple does not first flash up as a double.
        EnemyKills.Of(stage.World.Engine).Killed += (_, _) => duringSplash.Add(combo.Showing);

        rocket.SetDamage();

        // Each target pays one coin, so this also makes sure that the blast killed all that were
        // placed.
        Assert.Equal(kills, stage.World.Coins);
        Assert.All(duringSplash, Assert.Null);
        Assert.Equal(expected, combo.Showing);
        Assert.Equal(expected is not null, combo.GetComponent<UiLabel>()!.IsActiveAndEnabled);
        stage.World.Frames(90);
        Assert.Null(combo.Showing);
        Assert.False(combo.GetComponent<UiLabel>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// Words end at three; above that the count follows the × sign. No kills give null, which means
    /// no text is shown.
    /// </summary>
    [Theory]
    [InlineData(5, "×5")]
    [InlineData(12, "×12")]
    [InlineData(0, null)]
    public void Bigger_blasts_are_named_by_their_count(int kills, string? expected) =>
        Assert.Equal(expected, ComboText.TextFor(kills));

    [Fact]
    public void A_shock_ring_runs_out_on_the_ground_under_the_blast_fading_and_is_removed()
    {
        using var stage = new RocketWorld();
        stage.World.Write("templates/RingBlast", RingBlast);
        stage.Place("Target", new Vector3(0, 0, 5));
        var blast = stage.World.Instantiate("templates/RingBlast", new Vector3(0, 1.2f, 5));
        // The ring has to be fetched before the first frame, since it then leaves the blast and is
        // no longer its child.
        var ring = blast.Transform.GetChild(0).SceneObject.GetComponent<ShockRing>()!;
        var shape = ring.GetComponent<ShapeRenderer>()!;
        stage.World.Frames(1);

        // On the ground at the enemy's feet, not on its chest, and not stretched by the fireball's swell.
        Assert.Null(ring.Transform.Parent);
        Assert.Equal(0f, ring.Transform.Position.Y, 3);
        Assert.Equal(5f, ring.Transform.Position.Z, 3);
        var radii = new List<float> { ring.Radius };
        var alphas = new List<float> { shape.Color.A };
        // With the frame already run this makes 26 frames at most, short of the 30 that _duration
        // 0.5 takes. The break ends the readings should the ring be gone earlier.
        for (var i = 0; i < 25; i++)
        {
            stage.World.Frames(1);
            if (!Alive.Is(ring))
                break;
            radii.Add(ring.Radius);
            alphas.Add(shape.Color.A);
            Assert.Equal(Vector3.One, ring.Transform.LossyScale);
        }

        for (var i = 1; i < radii.Count; i++)
        {
            Assert.True(radii[i] > radii[i - 1], $"frame {i}: radius {radii[i]} after {radii[i - 1]}");
            Assert.True(alphas[i] < alphas[i - 1], $"frame {i}: alpha {alphas[i]} after {alphas[i - 1]}");
        }

        Assert.True(radii[^1] > 3.5f, $"the ring got only to {radii[^1]}");
        // Ten more frames make 36, or 0.6 s, which is past the ring's 0.5 s but well inside the
        // blast's 2 s.
        stage.World.Frames(10);
        Assert.False(Alive.Is(ring.SceneObject));
        Assert.True(Alive.Is(blast));
    }
}
