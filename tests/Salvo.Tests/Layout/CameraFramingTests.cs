using System.Numerics;
using HostEngine.Storage;

/// <summary>How big the game's camera shows an enemy, wide and upright.</summary>
public class CameraFramingTests
{
    // A walker's height, from its template's capsule.
    private const float EnemyHeight = 1.9f;

    /// <summary>The pixels from an enemy's feet to its head when it stands at the spawner's line, where enemies are smallest.</summary>
    private static float PixelsTall(RealGame game, int width, int height)
    {
        game.Engine.Screen.Width = width;
        game.Engine.Screen.Height = height;
        var at = Spowner.Instance!.Transform.Position;
        var feet = game.ScreenPointOf(at with { Y = 0f });
        var head = game.ScreenPointOf(at with { Y = EnemyHeight });
        return head.Y - feet.Y;
    }

    [Theory]
    [InlineData(1280, 720, 80f)]
    [InlineData(1920, 1080, 120f)]
    [InlineData(800, 600, 50f)]
    [InlineData(480, 800, 40f)]
    [InlineData(540, 960, 40f)]
    [InlineData(720, 1280, 40f)]
    public void An_enemy_at_the_far_line_stands_tall_enough_to_aim_at(int width, int height, float least)
    {
        var prefs = new PreferenceStore(null);
        using var game = new RealGame(prefs);

        var tall = PixelsTall(game, width, height);

        Assert.True(tall >= least, $"an enemy at the far line is {tall:0.0} px tall at {width} x {height}, under {least}");
    }

    [Fact]
    public void The_wide_framing_is_the_one_the_bot_and_the_recordings_were_made_in()
    {
        using var game = new RealGame();
        var camera = game.Engine.Cameras.Main!;

        // 16:9 and wider see the authored view, whatever the limit for upright windows.
        Assert.Equal(26f, camera.VerticalFieldOfView(16f / 9f), 3);
        Assert.Equal(26f, camera.VerticalFieldOfView(2.2f), 3);
        Assert.InRange(PixelsTall(game, 1280, 720), 80f, 100f);
        Assert.Equal(new Vector2(640, 360), game.ScreenPointOf(camera.Transform.Position + camera.Transform.Forward * 10f), new Vector2Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
