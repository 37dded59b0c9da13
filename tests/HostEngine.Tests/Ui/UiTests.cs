/*
 * Checks how canvas elements are placed and scaled, how rich text is split into runs, and how an
 * image's picture is loaded from the content. Placement tests build elements in a TestEngine and
 * compare UiCanvas.Place with rectangles worked out by hand, then often move the element with
 * UiCanvas.MoveTo and place it again, since the two must undo each other. Picture tests write
 * files into a temporary content directory, read them through UiImage.Picture, and check both the
 * result and the errors logged.
 */
using System.Numerics;
using System.Text;
using HostEngine.Core;
using HostEngine.Ui;

namespace HostEngine.Tests.Ui;

public class UiCanvasTests
{
    [Theory]
    // window width and height; the left edge, the centre's height from the bottom, the size of a 600 × 28 bar at (0.5, 0.4)
    [InlineData(1280, 720, 340f, 291.2f, 600f, 28f)]
    [InlineData(640, 360, 170f, 145.6f, 300f, 14f)]
    // A wide window: the height is the tighter fit, so the bar keeps its reference size.
    [InlineData(2560, 720, 980f, 291.2f, 600f, 28f)]
    public void An_anchored_element_sits_in_the_safe_area_and_scales_by_the_tighter_side(int w, int h, float x, float y, float width, float height)
    {
        using var t = new TestEngine();
        var bar = new SceneObject(t.Engine, "Bar").AddComponent<UiProgressBar>();
        bar.Anchor = new Vector2(0.5f, 0.4f);
        bar.Size = new Vector2(600, 28);

        // At 640 × 360 the scale is 0.5, so the bar is 300 wide around the centre at 320 and
        // starts at 170. The heights fit a margin of 16 units at top and bottom: 16 + 0.4 × 688 =
        // 291.2.
        var r = UiCanvas.Place(bar, w, h);

        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Center.Y, 3);
        Assert.Equal((width, height), (r.Width, r.Height));
    }

    [Theory]
    // window; pixels per unit; the canvas in units; compact
    [InlineData(1280, 720, 1f, 1280f, 720f, false)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f, false)]
    [InlineData(1366, 768, 768f / 720f, 1280.625f, 720f, false)]
    // Narrower than 16:9 the short side still shows 720 units, so things keep their size and the canvas narrows.
    [InlineData(800, 600, 600f / 720f, 960f, 720f, true)]
    [InlineData(480, 800, 480f / 720f, 720f, 1200f, true)]
    [InlineData(720, 720, 1f, 720f, 720f, true)]
    [InlineData(100000, 100000, 100000f / 720f, 720f, 720f, true)]
    public void The_short_side_shows_720_units_and_a_canvas_under_1000_across_is_compact(int w, int h, float scale, float unitsWide, float unitsHigh, bool compact)
    {
        // Scale is the short side over 720, and the canvas is the window divided by it. For 480 ×
        // 800 that is 0.667, giving 720 × 1200 units. Compact goes by units and not pixels, so a
        // window 100000 pixels square is still compact at 720 units across.
        Assert.Equal(scale, UiCanvas.Scale(w, h), 4);
        Assert.Equal(unitsWide, UiCanvas.Size(w, h).X, 1);
        Assert.Equal(unitsHigh, UiCanvas.Size(w, h).Y, 1);
        Assert.Equal(compact, UiCanvas.IsCompact(w, h));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(480, 800, true)]
    public void A_compact_place_is_taken_on_a_compact_canvas_only_and_moving_there_moves_it(int w, int h, bool compact)
    {
        using var t = new TestEngine();
        var label = new SceneObject(t.Engine, "Level").AddComponent<UiLabel>();
        label.Anchor = new Vector2(0.5f, 1f);
        label.AnchoredPosition = new Vector2(0, -32);
        label.Size = new Vector2(280, 52);
        label.FontSize = 46;
        // The compact place differs from the label's own in anchor, offset, width and font size,
        // so a value taken from the wrong set shows up in the asserts.
        var narrow = label.SceneObject.AddComponent<UiCompact>();
        narrow.Anchor = new Vector2(0f, 0f);
        narrow.AnchoredPosition = new Vector2(100, 40);
        narrow.Size = new Vector2(170, 52);
        narrow.FontSize = 40;
        var scale = UiCanvas.Scale(w, h);
        var safe = UiCanvas.SafeArea(w, h);

        var r = UiCanvas.Place(label, w, h);

        // The expected values follow the same rule in both cases: anchor point in the safe area,
        // plus offset times scale. On 480 × 800 the scale is 2/3, so the compact width is 113.3
        // pixels and the font 26.7.
        var (centre, width, font) = compact
            ? (new Vector2(safe.X + 100 * scale, safe.Y + 40 * scale), 170 * scale, 40 * scale)
            : (new Vector2(safe.X + safe.Width / 2f, safe.Y + safe.Height - 32 * scale), 280 * scale, 46 * scale);
        Assert.Equal(centre.X, r.Center.X, 2);
        Assert.Equal(centre.Y, r.Center.Y, 2);
        Assert.Equal(width, r.Width, 2);
        // The label's own size of 46 is passed in both cases, and on a compact canvas TextHeight
        // must put the compact 40 in its place. Text has a floor of 14 pixels, which neither
        // window here reaches.
        Assert.Equal(Math.Max(14f, font), UiCanvas.TextHeight(label, label.FontSize, w, h), 2);

        // MoveTo takes its size from the screen while Place is given one, so both must be set to
        // the same window.
        t.Engine.Screen.Width = w;
        t.Engine.Screen.Height = h;
        UiCanvas.MoveTo(label, new Vector2(200, 300), t.Engine.Screen);
        Assert.Equal(new Vector2(200, 300), UiCanvas.Place(label, w, h).Center, new ApproximateVector());
        // Looks at the set that was not in use: a move on a compact canvas must leave the label's
        // own offset alone, and a move on a wide one the compact offset.
        Assert.Equal(compact ? new Vector2(0, -32) : new Vector2(100, 40), compact ? label.AnchoredPosition : narrow.AnchoredPosition);

        // Taken off, the element is placed by its own fields again.
        narrow.Enabled = false;
        // Works back from the placed centre to units: subtract the anchor point, the top centre of
        // the safe area, and divide by the scale. On the compact canvas this must give the
        // untouched (0, -32), on the wide one the offset that MoveTo stored.
        Assert.Equal(label.AnchoredPosition, (UiCanvas.Place(label, w, h).Center - new Vector2(safe.X + safe.Width / 2f, safe.Y + safe.Height)) / scale, new ApproximateVector());
    }

    private sealed class ApproximateVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Vectors that are only close count as equal, and equal values must share a hash code,
        /// which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(320, 2)]
    public void A_tiny_or_minimised_window_gives_finite_rectangles_inside_it(int w, int h)
    {
        using var t = new TestEngine();
        var corner = new SceneObject(t.Engine, "Corner").AddComponent<UiLabel>();
        corner.Anchor = new Vector2(1f, 1f);
        // The offset is half the size, so the right and top edges fall exactly on the anchor
        // corner, where the least error would push them out.
        corner.AnchoredPosition = new Vector2(-100, -30);
        corner.Size = new Vector2(200, 60);

        var r = UiCanvas.Place(corner, w, h);

        // Rules out NaN and infinity, which a division by a window side or scale of zero would
        // produce.
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height));
        // A window side of 0 is treated as 1, so a minimised window still has a range to lie in.
        Assert.InRange(r.X, 0f, Math.Max(1, w));
        Assert.InRange(r.X + r.Width, 0f, Math.Max(1, w));
        Assert.InRange(r.Y + r.Height, 0f, Math.Max(1, h));
    }

    [Fact]
    public void A_child_is_anchored_in_its_parent_and_its_scale_grows_it_about_its_centre()
    {
        using var t = new TestEngine();
        var panel = new SceneObject(t.Engine, "Panel").AddComponent<UiImage>();
        panel.Size = new Vector2(400, 300);
        var child = new SceneObject(t.Engine, "Title").AddComponent<UiLabel>();
        child.Transform.SetParent(panel.Transform);
        child.Anchor = new Vector2(0.5f, 1f);
        child.AnchoredPosition = new Vector2(0, -40);
        child.Size = new Vector2(100, 20);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        var r = UiCanvas.Place(child, 1280, 720);

        // The panel's top edge is at 360 + 150; the title is centred 40 units below it, at twice its size.
        Assert.Equal(new Vector2(640, 470), r.Center);
        Assert.Equal((200f, 40f), (r.Width, r.Height));

        // The later Place uses 1280 × 720 and MoveTo the engine's screen, so this holds only while
        // the test engine's screen has that size.
        UiCanvas.MoveTo(child, new Vector2(100, 100), t.Engine.Screen);
        Assert.Equal(new Vector2(100, 100), UiCanvas.Place(child, 1280, 720).Center);
    }

    public static TheoryData<float, float, float> ParentScales => new()
    {
        // the panel's scale in x and y, the child's own scale
        { 1f, 1f, 1f },
        { 2f, 2f, 1f },
        { 2f, 2f, 3f },
        { 0.5f, 3f, 1f },
    };

    [Theory]
    [MemberData(nameof(ParentScales))]
    public void A_childs_offset_grows_with_its_parents_scale_and_not_its_own(float px, float py, float own)
    {
        using var t = new TestEngine();
        var panel = new SceneObject(t.Engine, "Panel").AddComponent<UiImage>();
        panel.Size = new Vector2(400, 300);
        panel.Transform.LocalScale = new Vector3(px, py, 1);
        var child = new SceneObject(t.Engine, "Badge").AddComponent<UiImage>();
        child.Transform.SetParent(panel.Transform, keepWorldPose: false);
        child.Size = new Vector2(10, 10);
        child.Transform.LocalScale = new Vector3(own, own, own);
        // Taken before the offset is set, so the difference below shows the offset alone, without
        // anchor or panel position.
        var centred = UiCanvas.Place(child, 1280, 720).Center;

        // What a tween of the anchored position does: 100 units right, 50 down.
        child.AnchoredPosition = new Vector2(100, -50);
        var moved = UiCanvas.Place(child, 1280, 720).Center;

        Assert.Equal(new Vector2(640, 360), centred);
        // With the panel at (0.5, 3), the offset (100, -50) becomes (50, -150). With the panel at
        // 2 and the child at 3 it is (200, -100), since the child's own scale plays no part.
        Assert.Equal(new Vector2(100 * px, -50 * py), moved - centred);
        // Size, unlike the offset, takes both scales: 10 units under a panel at 2 with the child
        // at 3 are 60 pixels.
        Assert.Equal((10f * px * own, 10f * py * own), (UiCanvas.Place(child, 1280, 720).Width, UiCanvas.Place(child, 1280, 720).Height));

        // To land on the point, MoveTo has to divide by the parent's scale in each axis; the
        // uneven row (0.5, 3) would show the axes mixed up.
        UiCanvas.MoveTo(child, new Vector2(700, 400), t.Engine.Screen);
        Assert.Equal(new Vector2(700, 400), UiCanvas.Place(child, 1280, 720).Center);
    }

    [Fact]
    public void An_offset_grows_with_a_scaled_plain_object_between_the_element_and_its_parent_element()
    {
        using var t = new TestEngine();
        var panel = new SceneObject(t.Engine, "Panel").AddComponent<UiImage>();
        panel.Size = new Vector2(400, 300);
        // Holder has no UI component, so it is no anchor frame for the child, yet its scale must
        // still count.
        var holder = new SceneObject(t.Engine, "Holder");
        holder.Transform.SetParent(panel.Transform, keepWorldPose: false);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(t.Engine, "Badge").AddComponent<UiImage>();
        child.Transform.SetParent(holder.Transform, keepWorldPose: false);
        child.AnchoredPosition = new Vector2(0, 100);

        // The panel's centre is at 360, and 100 units under a scale of 2 add 200. Looking only at
        // the parent element's scale would give 460.
        Assert.Equal(new Vector2(640, 560), UiCanvas.Place(child, 1280, 720).Center);
    }
}

public class UiRichTextTests
{
    [Theory]
    [InlineData("Coins: 12", "Coins: 12")]
    [InlineData("<b>Coins</b>: <color=#FFD700>12</color>", "Coins: 12")]
    [InlineData("a < b", "a < b")]
    [InlineData("<size=40>", "")]
    public void Tags_are_not_part_of_the_text(string text, string plain)
    {
        var into = new char[64];
        // CopyPlain returns how many characters it wrote, and only that part of the buffer counts.
        // A lone < that opens no tag is kept, while a known tag is dropped even when it is never
        // closed.
        var n = UiRichText.CopyPlain(text, into);
        Assert.Equal(plain, new string(into, 0, n));
    }

    [Fact]
    public void Runs_carry_their_colour_and_boldness_and_tags_nest()
    {
        var runs = new List<(string, UiColor, bool)>();
        // Closing the inner colour must return to red and not to the starting white, so colours
        // have to be stacked. The last two digits of 00FF0080 are the alpha, hexadecimal 80 or 128
        // of 255.
        var walk = new UiRichText("a<b>b<color=#FF0000>c<color=#00FF0080>d</color>e</color></b>f", UiColor.White);
        while (walk.MoveNext())
            runs.Add((walk.Run.ToString(), walk.Color, walk.Bold));

        var red = new UiColor(1, 0, 0);
        Assert.Equal(
            new[]
            {
                ("a", UiColor.White, false), ("b", UiColor.White, true), ("c", red, true),
                ("d", new UiColor(0, 1, 0, 128 / 255f), true), ("e", red, true), ("f", UiColor.White, false),
            },
            runs);
    }

    [Fact]
    public void Showing_a_number_from_a_reused_buffer_allocates_nothing()
    {
        using var t = new TestEngine();
        var label = new SceneObject(t.Engine, "Counter").AddComponent<UiLabel>();
        var text = new StringBuilder(16);
        // A first text is set before measuring, so whatever the label sets up on first use is not
        // counted.
        label.SetText(text.Append(1));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The longest text, x999, has 4 characters and fits the builder's 16, so the builder does
        // not grow during the loop either.
        for (var i = 0; i < 1000; i++)
            label.SetText(text.Clear().Append("x").Append(i));
        var after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        Assert.Equal("x999", label.TextSpan.ToString());
    }
}

public class UiPictureTests
{
    [Fact]
    public void Every_row_filter_decodes_to_the_pixels_written()
    {
        var pixels = new byte[3 * 5 * 4];
        // 251 is prime and there are only 60 bytes, so no value occurs twice and a byte taken from
        // the wrong place cannot match by chance.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 37 % 251);

        // The last five numbers give each of the five rows its own filter, covering all five types
        // that PNG defines.
        var picture = PngDecoder.Decode("fixture", PngFixture.Rgba(3, 5, pixels, 0, 1, 2, 3, 4));

        Assert.Equal((3, 5), (picture.Width, picture.Height));
        Assert.Equal(pixels, picture.Pixels);
    }

    [Theory]
    [InlineData("missing.png", null, "does not exist")]
    [InlineData("damaged.png", "not a picture at all", "not a PNG file")]
    [InlineData("short.png", "truncated", "")]
    public void A_missing_or_damaged_picture_is_reported_once_by_name_and_drawn_plain(string file, string? contents, string why)
    {
        var root = Directory.CreateTempSubdirectory("salvo-ui-").FullName;
        try
        {
            // The word truncated is a marker and not file contents: it stands for the first 40
            // bytes of a valid picture, which hold the signature and header but break off in what
            // follows. Null leaves the file missing.
            if (contents == "truncated")
                File.WriteAllBytes(Path.Combine(root, file), PngFixture.Rgba(4, 4, new byte[64])[..40]);
            else if (contents is not null)
                File.WriteAllText(Path.Combine(root, file), contents);
            using var t = new TestEngine(root);
            var image = new SceneObject(t.Engine, "Coin").AddComponent<UiImage>();
            image.Sprite = file;

            // Asked for twice on purpose: the failure must be remembered, or the second read would
            // log again and break the single error expected below.
            Assert.Null(image.Picture);
            Assert.Null(image.Picture);

            var error = Assert.Single(t.Errors);
            Assert.Contains($"'content/{file}'", error, StringComparison.Ordinal);
            Assert.Contains(why, error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_picture_is_read_from_the_content_once()
    {
        var root = Directory.CreateTempSubdirectory("salvo-ui-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "images"));
            File.WriteAllBytes(Path.Combine(root, "images", "dot.png"), PngFixture.Rgba(1, 1, [255, 128, 0, 255]));
            using var t = new TestEngine(root);
            var image = new SceneObject(t.Engine, "Dot").AddComponent<UiImage>();
            image.Sprite = "images/dot.png";

            var picture = image.Picture;

            Assert.NotNull(picture);
            // The same object must come back; a second decode would give equal pixels but another
            // instance.
            Assert.Same(picture, image.Picture);
            Assert.Equal(new byte[] { 255, 128, 0, 255 }, picture!.Pixels);
            Assert.Empty(t.Errors);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a device")]
    [InlineData("a link out of the content")]
    public void A_picture_that_is_not_a_plain_file_in_the_content_is_refused_without_blocking(string kind)
    {
        var root = Directory.CreateTempSubdirectory("salvo-ui-").FullName;
        var outside = Path.Combine(Path.GetTempPath(), $"salvo-ui-outside-{Guid.NewGuid():N}.png");
        try
        {
            var file = Path.Combine(root, "coin.png");
            // The target outside is a valid picture, so a link to it can be refused only for where
            // it leads, not for its contents.
            File.WriteAllBytes(outside, PngFixture.Rgba(1, 1, [255, 128, 0, 255]));
            // Opening a FIFO for reading normally waits until someone writes, and /dev/zero never
            // ends, so either would hang a reader that simply opened and read the path.
            if (kind == "a FIFO")
                System.Diagnostics.Process.Start("mkfifo", file).WaitForExit();
            else
                File.CreateSymbolicLink(file, kind == "a device" ? "/dev/zero" : outside);
            using var t = new TestEngine(root);
            var image = new SceneObject(t.Engine, "Coin").AddComponent<UiImage>();
            image.Sprite = "coin.png";

            // On a thread of its own, so a read that blocks fails the test instead of hanging it.
            UiPicture? picture = null;
            var reader = new Thread(() => picture = image.Picture) { IsBackground = true };
            reader.Start();
            // Join also makes the other thread's write to picture visible here; without it, the
            // null below might only mean that the read had not finished.
            Assert.True(reader.Join(TimeSpan.FromSeconds(5)), "the read blocked");

            Assert.Null(picture);
            Assert.Contains("'content/coin.png'", Assert.Single(t.Errors), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(outside);
            // Runs after the engine is disposed at the end of the try. The recursive delete
            // removes the link itself and not its target, so the outside file is deleted
            // separately.
            Directory.Delete(root, true);
        }
    }
}
