using System.Globalization;
using HostEngine;
using HostEngine.Core;
using HostEngine.Ui;

/// <summary>
/// Measures what a screen shows at a window size: every UI rectangle that draws or catches
/// presses must lie inside its parent (the safe area for the outermost) and clear of its
/// siblings, its text must be at least 14 px high and fit its rectangle (shrunk to fit, as the
/// window draws it, still 14 px or more), and its controls at least 44 px either way. Elements
/// marked as backdrops may be overlapped; one that bleeds may reach past its parent.
/// </summary>
internal static class LayoutCheck
{
    private const float Slack = 0.5f;

    private static readonly Lazy<TextWidths> Widths = new(() => new TextWidths(GameBoot.ContentRoot));

    /// <summary>The faults found at <paramref name="width"/> × <paramref name="height"/>, one line each; none when the screen fits.</summary>
    public static List<string> Problems(Engine engine, int width, int height, SceneObject? kept = null)
    {
        var elements = Shown(engine, kept);
        var problems = new List<string>();
        var rects = new Dictionary<UiElement, UiRect>();
        foreach (var e in elements)
        {
            var r = UiCanvas.Place(e, width, height);
            rects[e] = r;
            if (!(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)))
                problems.Add($"{Name(e)} has no finite place: {r}");
        }

        var safe = UiCanvas.SafeArea(width, height);
        foreach (var e in elements)
        {
            var r = rects[e];
            var parent = ParentOf(e, rects);
            var outer = parent is null || IsCover(parent) ? safe : rects[parent];
            var bleeds = e.GetComponent<UiBackdrop>() is { Enabled: true, Bleeds: true };
            if (!bleeds && !Inside(r, outer))
                problems.Add($"{Name(e)} at {Show(r)} leaves {(parent is null || IsCover(parent) ? "the safe area" : Name(parent))} at {Show(outer)}");
            CheckText(e, r, width, height, problems);
            if (e is UiButton && !IsBackdrop(e) && (r.Width < UiCanvas.MinimumTapSize - Slack || r.Height < UiCanvas.MinimumTapSize - Slack))
                problems.Add($"{Name(e)} is a control of {r.Width:0} x {r.Height:0} px, under {UiCanvas.MinimumTapSize} px");
        }

        for (var i = 0; i < elements.Count; i++)
        {
            var a = elements[i];
            if (IsBackdrop(a))
                continue;
            for (var j = i + 1; j < elements.Count; j++)
            {
                var b = elements[j];
                if (IsBackdrop(b) || !ReferenceEquals(ParentOf(a, rects), ParentOf(b, rects)))
                    continue;
                if (Overlap(rects[a], rects[b]))
                    problems.Add($"{Name(a)} at {Show(rects[a])} overlaps {Name(b)} at {Show(rects[b])}");
            }
        }

        return problems;
    }

    /// <summary>The problems as one message, with the size, for an assertion.</summary>
    public static string Report(string screen, int width, int height, List<string> problems) =>
        $"{screen} at {width} x {height}:\n  " + string.Join("\n  ", problems);

    // What the player sees or can press: active, not faded out, and drawing something.
    private static List<UiElement> Shown(Engine engine, SceneObject? kept)
    {
        var all = new List<UiElement>();
        kept?.GetComponentsInChildren(all);
        var scenes = engine.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            var scene = scenes.GetLoaded(s);
            for (var r = 0; r < scene.RootCount; r++)
                scene.GetRoot(r).GetComponentsInChildren(all);
        }

        return all.FindAll(e => e.IsActiveAndEnabled && e.GroupAlpha > 0.01f && Draws(e));
    }

    private static bool Draws(UiElement e) => e switch
    {
        UiLabel label => label.TextSpan.Length > 0,
        UiImage image => image.RaycastTarget || image.Color.A > 0.01f || image.Sprite.Length > 0 || HasShownChild(image),
        _ => true,
    };

    private static bool HasShownChild(UiElement e)
    {
        var children = new List<UiElement>();
        e.SceneObject.GetComponentsInChildren(children);
        return children.Exists(c => !ReferenceEquals(c, e) && c.IsActiveAndEnabled);
    }

    private static void CheckText(UiElement e, UiRect r, int width, int height, List<string> problems)
    {
        var (text, size, bold) = e switch
        {
            UiLabel label => (label.Text, label.FontSize, label.Bold),
            UiButton button => (button.Text, button.FontSize, true),
            _ => ("", 0f, false),
        };
        if (text.Length == 0 || size <= 0f)
            return;

        // Unclamped: text the window only keeps readable by its floor does not fit its place.
        var compact = e.Compact is { Enabled: true, FontSize: > 0f } c && UiCanvas.IsCompact(width, height) ? c.FontSize : size;
        var px = compact * UiCanvas.Scale(width, height);
        var drawn = Widths.Value.Width(text, px, bold);
        var fitted = drawn > r.Width ? px * r.Width / drawn : px;
        if (fitted < UiCanvas.MinimumTextHeight - 0.05f)
            problems.Add($"{Name(e)}'s text \"{text}\" is {fitted.ToString("0.0", CultureInfo.InvariantCulture)} px high once it fits its {r.Width:0} px (it is {drawn:0} px wide at {px:0.0} px), under {UiCanvas.MinimumTextHeight} px");
        if (px > r.Height + 1f && fitted >= UiCanvas.MinimumTextHeight)
            problems.Add($"{Name(e)}'s text \"{text}\" is {px:0.0} px high in a place {r.Height:0.0} px high");
    }

    private static UiElement? ParentOf(UiElement e, Dictionary<UiElement, UiRect> shown)
    {
        for (var t = e.Transform.Parent; t is not null; t = t.Parent)
        {
            var p = t.SceneObject.GetComponent<UiElement>();
            if (p is null)
                continue;

            // A cover that bleeds to the edges (a modal panel's dimming) starts a layer of its own:
            // what is under it is laid out in the safe area, apart from the screen beneath.
            if (IsCover(p))
                return p;
            // An element that draws nothing (an empty row) places its children but is no parent to see.
            if (shown.ContainsKey(p))
                return p;
        }

        return null;
    }

    private static bool IsCover(UiElement e) => e.GetComponent<UiBackdrop>() is { Enabled: true, Bleeds: true };

    private static bool IsBackdrop(UiElement e) => e.GetComponent<UiBackdrop>() is { Enabled: true };

    private static bool Inside(UiRect r, UiRect outer) =>
        r.X >= outer.X - Slack && r.Y >= outer.Y - Slack && r.X + r.Width <= outer.X + outer.Width + Slack && r.Y + r.Height <= outer.Y + outer.Height + Slack;

    private static bool Overlap(UiRect a, UiRect b) =>
        Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X) > Slack && Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y) > Slack;

    private static string Name(UiElement e) => $"'{Path(e.SceneObject)}' ({e.GetType().Name})";

    private static string Path(SceneObject o) => o.Transform.Parent is { } p ? Path(p.SceneObject) + "/" + o.Name : o.Name;

    private static string Show(UiRect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");
}
