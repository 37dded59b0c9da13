/*
 * Exercises tweens through a TestEngine whose frames are stepped by hand, so the expected values
 * are plain arithmetic on frame count times frame length. A tween is either started straight away
 * with To, or made loose with Make, MakeFade or MakeMoveY and then added to a Sequence, which
 * plays it. The tests then read back the values the setters wrote, the state of the tween, or
 * both. Ease and Unscaled are set after creation but before the first frame is stepped.
 */
using HostEngine.Core;
using HostEngine.Tweens;
using HostEngine.Ui;

namespace HostEngine.Tests;

public class TweenTests
{
    [Fact]
    public void A_tween_starts_from_the_value_when_it_begins_and_ends_exactly_at_its_end()
    {
        using var t = new TestEngine();
        var value = 10f;
        var tween = t.Engine.Tweens.To(() => value, v => value = v, 20f, 0.4f);
        tween.Ease = Ease.Linear;
        // Changed after To but before a frame has run. The start is read when the tween begins, so
        // halfway through its 0.4 s it stands at 12 + (20 - 12) × 0.5 = 16; a start of 10 would
        // give 15.
        value = 12f;

        t.Frames(2, 0.1f);
        Assert.Equal(16f, value, 4);
        Assert.False(tween.IsComplete);

        t.Frames(3, 0.1f);
        // Compared without a tolerance: 0.5 s have passed, and a tween that runs past its duration
        // must land on the end value itself.
        Assert.Equal(20f, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, t.Engine.Tweens.Count);
    }

    [Fact]
    public void Tweens_run_on_game_time_unless_unscaled()
    {
        using var t = new TestEngine();
        t.Engine.Clock.TimeScale = 0.5f;
        float game = 0, real = 0;
        var g = t.Engine.Tweens.To(() => game, v => game = v, 1f, 0.2f);
        var r = t.Engine.Tweens.To(() => real, v => real = v, 1f, 0.2f);
        r.Unscaled = true;

        // Two frames are 0.2 s of real time but 0.1 s of game time at a scale of 0.5, so g is only
        // halfway and needs two more.
        t.Frames(2, 0.1f);

        Assert.True(r.IsComplete);
        Assert.False(g.IsComplete);
        t.Frames(2, 0.1f);
        Assert.True(g.IsComplete);
    }

    [Fact]
    public void A_sequence_appends_in_order_and_joins_alongside_the_last()
    {
        using var t = new TestEngine();
        float a = 0, b = 0, c = 0;
        // a runs from 0 to 0.2 s, b starts together with a and runs to 0.4 s, and c waits for the
        // longer of the two, running from 0.4 to 0.6 s.
        var seq = t.Engine.Tweens.Sequence()
            .Append(TweenRunner.Make(() => a, v => a = v, 1f, 0.2f))
            .Join(TweenRunner.Make(() => b, v => b = v, 1f, 0.4f))
            .Append(TweenRunner.Make(() => c, v => c = v, 1f, 0.2f));
        Assert.Equal(0.6f, seq.Duration, 5);

        t.Frames(2, 0.1f);
        Assert.Equal((1f, 0f), (a, c));
        Assert.True(b is > 0f and < 1f);

        t.Frames(2, 0.1f);
        Assert.Equal(1f, b);
        // c is due to start at this very moment, so the tolerance allows for rounding in the
        // summed frame times.
        Assert.True(c < 1e-4f);

        t.Frames(2, 0.1f);
        Assert.Equal(1f, c);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void An_integer_tween_passes_through_whole_numbers_and_a_routine_can_wait_for_it()
    {
        using var t = new TestEngine();
        var seen = new List<int>();
        var n = 0;
        var tween = t.Engine.Tweens.To(() => n, v => { n = v; seen.Add(v); }, 10, 0.5f);
        tween.Ease = Ease.Linear;
        var host = new SceneObject(t.Engine, "h").AddComponent<Waiter>();
        var doneAt = -1;
        host.StartRoutine(WaitFor(tween, () => doneAt = t.Engine.Clock.FrameCount));

        t.Frames(6, 0.1f);

        // Each frame advances 0.1 / 0.5 of the way to 10, a step of 2. The start value 0 is not
        // written, and the sixth frame writes nothing more.
        Assert.Equal([2, 4, 6, 8, 10], seen);
        Assert.Equal(5, doneAt);
    }

    private sealed class Waiter : Behaviour
    {
    }

    private static System.Collections.IEnumerator WaitFor(Tween tween, Action done)
    {
        yield return tween.WaitForCompletion();
        done();
    }

    [Fact]
    public void A_group_fade_takes_every_element_below_it_to_the_target_opacity()
    {
        using var t = new TestEngine();
        var screen = new SceneObject(t.Engine, "screen");
        var group = screen.AddComponent<UiGroup>();
        var child = new SceneObject(t.Engine, "label");
        child.Transform.SetParent(screen.Transform);
        var label = child.AddComponent<UiLabel>();
        t.Engine.Tweens.Sequence().Append(group.MakeFade(0f, 0.25f));

        t.Frames(1, 0.1f);
        Assert.True(label.GroupAlpha is > 0f and < 1f);

        t.Frames(2, 0.1f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, label.GroupAlpha);
    }

    [Fact]
    public void A_failing_setter_kills_its_tween_with_an_error_line()
    {
        using var t = new TestEngine();
        var other = 0f;
        var bad = t.Engine.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter failed"), 1f, 0.5f);
        t.Engine.Tweens.To(() => other, v => other = v, 1f, 0.2f);

        t.Frames(3, 0.1f);

        Assert.True(bad.IsKilled);
        Assert.Equal(1f, other);
        Assert.Equal("[Error] setter failed (in a tween)", Assert.Single(t.Errors));
    }

    [Fact]
    public void A_move_of_a_rectangle_keeps_fractions_and_a_tween_made_without_settings_uses_the_defaults()
    {
        using var t = new TestEngine();
        var image = new SceneObject(t.Engine, "Picture").AddComponent<UiImage>();
        image.AnchoredPosition = new System.Numerics.Vector2(5f, 10f);
        var move = image.MakeMoveY(11f, 1f);
        Assert.Equal((TweenDefaults.Ease, TweenDefaults.Unscaled), (move.Ease, move.Unscaled));
        move.Ease = Ease.Linear;
        t.Engine.Tweens.Sequence().Append(move);

        t.Frames(3, 0.1f);

        // 0.3 of the way from 10 to 11; rounding to whole units would have left 10.
        Assert.Equal(10.3f, image.AnchoredPosition.Y, 4);
        Assert.Equal(5f, image.AnchoredPosition.X);
    }
}
