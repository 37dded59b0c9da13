/*
 * Checks the default reward picture: it appears under a container, fades in while rising, fades
 * out, is hidden and is then removed. Invoke returns a routine, which Play runs on a component of
 * the container, and time moves only when a test steps the engine by Frame. Shown finds the newest
 * picture as the container's last child, so tests take hold of it before starting another. One
 * test goes through the rewards system instead, to check when its callback comes.
 */
using System.Collections;
using System.Numerics;
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Resources;
using Orrery.Systems.Rewards;

namespace Orrery.Tests.Rewards;

public class DefaultVisualizationRewardTests : IDisposable
{
    /// <summary>
    /// The step must divide the tested moments evenly; fades of 0.2 s then last four steps.
    /// </summary>
    private const float Frame = 0.05f;
    private static readonly Vector3 Start = new(300, 200, 0);

    /// <summary>
    /// xUnit makes a new instance for each test case, so worlds and containers aren't shared;
    /// Dispose closes this one.
    /// </summary>
    private readonly RewardsWorld _rewards = new();
    private readonly Transform _hud;

    public DefaultVisualizationRewardTests()
    {
        _hud = new SceneObject(_rewards.World.Engine, "Hud").Transform;
        _hud.SceneObject.AddComponent<UiGroup>();
    }

    public void Dispose() => _rewards.Dispose();

    /// <summary>
    /// Both fades take 0.2 s, and the fade-out waits for the longer of the rise and the fade-in.
    /// With a 0.1 s rise, the alpha at 0.1 s is 1 - 0.5² = 0.75, the fade-out runs from 0.2 s to
    /// 0.4 s, and halfway through it 0.5² = 0.25 is left.
    /// </summary>
    public static TheoryData<float, float, float[]> Timelines => new()
    {
        // duration, scale; then per moment (s): alpha, rise in units, and whether the object still exists.
        // The tweens ease out by default, so a fifth of a 1 s rise has covered 1 - 0.8² of it.
        { 1f, 1f, [0.2f, 1f, 36f, 1f, 1f, 1f, 100f, 1f, 1.2f, 0f, 100f, 1f, 1.3f, 0f, 100f, 0f] },
        { 0.1f, 1f, [0.1f, 0.75f, 100f, 1f, 0.2f, 1f, 100f, 1f, 0.3f, 0.25f, 100f, 1f, 0.4f, 0f, 100f, 1f, 0.5f, 0f, 100f, 0f] },
        { 1f, 2f, [0.2f, 1f, 36f, 1f, 1f, 1f, 100f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void The_picture_fades_in_rises_by_its_height_fades_out_and_is_removed(float duration, float scale, float[] moments)
    {
        var visual = new DefaultVisualizationReward(RewardType.Coins, _hud, duration, Start, scale);
        Play(visual.Invoke());
        var image = Shown();
        var start = image.AnchoredPosition.Y;
        // No frame has been stepped yet, so the routine must create the picture in its first run,
        // fully transparent and not catching pointer input.
        Assert.Equal((0f, "coin", false), (image.Color.A, image.Sprite, image.RaycastTarget));
        Assert.Equal(new Vector2(300, 200), UiCanvas.Place(image, _rewards.World.Engine.Screen).Center);

        var now = 0f;
        for (var i = 0; i < moments.Length; i += 4)
        {
            // The small margin keeps rounding in the summed steps from adding a frame too many.
            while (now < moments[i] - 1e-4f)
            {
                _rewards.World.Engine.Step(Frame);
                now += Frame;
            }

            var at = $"at {moments[i]} s";
            var alpha = moments[i + 1];
            Assert.True(MathF.Abs(alpha - image.Color.A) < 1e-3f, $"{at}: alpha {image.Color.A}, expected {alpha}");
            Assert.True(MathF.Abs(start + moments[i + 2] - image.AnchoredPosition.Y) < 1e-2f, $"{at}: y {image.AnchoredPosition.Y - start}");
            Assert.True(Alive.Is(image.SceneObject) == (moments[i + 3] == 1f), $"{at}: alive {Alive.Is(image.SceneObject)}");
        }

        // The rise is in the parent's units whatever the scale; the scale only enlarges the picture.
        var rect = UiCanvas.Place(image, _rewards.World.Engine.Screen);
        Assert.Equal((100f * scale, 100f * scale), (rect.Width, rect.Height));
    }

    [Fact]
    public void The_rewards_system_calls_back_once_the_picture_is_hidden()
    {
        var visual = new DefaultVisualizationReward(RewardType.Coins, _hud, 1f, Start, 1f);
        bool? hiddenAtCallback = null;
        var elapsed = 0f;
        _rewards.Rewards.GiveReward(new RewardStruct { type = RewardType.Coins, value = 1 }, () => hiddenAtCallback = !Shown().SceneObject.ActiveSelf, visual);

        // The limit of 2 s ends the loop if the callback never comes; the null left behind then
        // fails the check.
        while (hiddenAtCallback is null && elapsed < 2f)
        {
            _rewards.World.Engine.Step(Frame);
            elapsed += Frame;
        }

        Assert.Equal(true, hiddenAtCallback);
        // 1 s of rise and 0.2 s of fade-out make 1.2 s, with one frame of 0.05 s allowed on top.
        Assert.InRange(elapsed, 1.2f - 1e-3f, 1.25f + 1e-3f);
        Assert.Contains("Gems 1", _rewards.Added);
    }

    [Fact]
    public void Two_overlapping_playbacks_of_one_object_each_hide_and_remove_their_own_picture()
    {
        // One object is invoked twice, so each playback has to keep its own picture; a field
        // shared between them would make the first ending hide the second picture.
        var visual = new DefaultVisualizationReward(RewardType.Coins, _hud, 1f, Start, 1f);
        Play(visual.Invoke());
        var first = Shown().SceneObject;
        Run(0.5f);
        Play(visual.Invoke());
        var second = Shown().SceneObject;
        Assert.NotSame(first, second);

        // The first ends at 1.2 s, the second half a second later.
        Run(0.75f);
        // At 1.25 s the first is past its end at 1.2 s but only hidden; the second is 0.75 s into
        // its own run.
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Run(0.1f);
        Assert.False(Alive.Is(first));
        Assert.True(Alive.Is(second));
        Assert.True(second.GetComponent<UiImage>()!.Color.A > 0.5f);

        // Brings the clock to 1.75 s, just past the second picture's end at 0.5 + 1.2 = 1.7 s.
        Run(0.4f);
        Assert.False(second.ActiveSelf);
        Run(0.1f);
        Assert.False(Alive.Is(second));
        Assert.Equal(0, _hud.ChildCount);
    }

    [Fact]
    public void A_reward_without_a_picture_logs_its_error_and_shows_a_plain_rectangle()
    {
        var visual = new DefaultVisualizationReward(RewardsWorld.XPReward, _hud, 1f, Start, 1f);
        Play(visual.Invoke());

        Assert.Equal("", Shown().Sprite);
        Assert.Null(Shown().Picture);
        // A known reward type without a picture gives an empty sprite and logs nothing.
        Assert.Empty(_rewards.World.Errors);

        // A value outside the known types is logged on construction, before Invoke, and its
        // picture still plays without a sprite.
        var unknown = new DefaultVisualizationReward((RewardType)12345, _hud, 1f, Start, 1f);
        Assert.Contains(_rewards.World.Errors, e => e.Contains("12345", StringComparison.Ordinal));
        Play(unknown.Invoke());
        Assert.Equal("", Shown().Sprite);
    }

    /// <summary>The picture made last under the container.</summary>
    private UiImage Shown() => _hud.GetChild(_hud.ChildCount - 1).SceneObject.GetComponent<UiImage>()!;

    /// <summary>
    /// Steps whole frames, so 0.5 s is ten of them; the margin absorbs rounding in the sum.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
            _rewards.World.Engine.Step(Frame);
    }

    /// <summary>
    /// Adds a new Player for each playback, so overlapping routines run on separate components.
    /// </summary>
    private void Play(IEnumerator routine) => _hud.SceneObject.AddComponent<Player>().StartRoutine(routine);

    /// <summary>
    /// Empty on purpose: it only provides a component that routines can be started on.
    /// </summary>
    private sealed class Player : Behaviour
    {
    }
}
