/*
 * Checks that loading the "Marks" scene switches marked objects off, and that an inspector note
 * locks and unlocks. xUnit builds the class anew for each test, so each one gets its own
 * ToolkitContent, disposed at the end. A test that wants marks kept visible sets the run flag
 * before LoadNow, since the asserts read the state straight after the load.
 */
using Orrery.Miscellaneous;

namespace Orrery.Tests;

public sealed class DebugMarkTests : IDisposable
{
    private readonly ToolkitContent _content = new();

    [Fact]
    public void A_marked_object_is_off_with_its_children_once_the_scene_has_loaded_and_an_inactive_one_is_left_as_it_was()
    {
        _content.Engine.Scenes.LoadNow("Marks");

        var strip = _content.Find("Strip");
        Assert.False(strip.ActiveSelf);
        Assert.False(strip.FindChild("Inner")!.ActiveInHierarchy);
        var hidden = _content.Find("Hidden");
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.GetComponent<DebugMark>() is null);
        Assert.True(_content.Find("Plain").ActiveSelf);
        // The child under the mark was never created; the plain object was.
        Assert.Equal(1, CreationCounter.Created);
    }

    [Fact]
    public void Marks_kept_visible_for_authors_stay_on()
    {
        OrreryRunFlags.Of(_content.Engine).KeepMarksVisible = true;

        // Hidden carries a mark too but is inactive without it, so keeping marks visible must not
        // switch it on.
        _content.Engine.Scenes.LoadNow("Marks");

        Assert.True(_content.Find("Strip").ActiveInHierarchy);
        Assert.False(_content.Find("Hidden").ActiveSelf);
    }

    [Fact]
    public void A_new_engine_hides_marks_again()
    {
        // The first engine is still undisposed, with its flag raised, when the second is made, so
        // a value carried over would leave Strip visible there.
        OrreryRunFlags.Of(_content.Engine).KeepMarksVisible = true;
        using var next = new ToolkitContent();

        Assert.False(OrreryRunFlags.Of(next.Engine).KeepMarksVisible);
        next.Engine.Scenes.LoadNow("Marks");
        Assert.False(next.Find("Strip").ActiveSelf);
    }

    [Fact]
    public void An_inspector_note_starts_locked_with_the_default_text_and_a_file_can_author_it()
    {
        // Added in code rather than read from a scene, so the note shows the class defaults.
        var fresh = new HostEngine.Core.SceneObject(_content.Engine, "Fresh").AddComponent<InspectorComment>();
        Assert.True(fresh.IsLocked);
        Assert.Equal("Чтобы добавить комментарий, нажмите кнопку \"Изменить комментарий\".", fresh.Note);
        fresh.EditComment();
        Assert.False(fresh.IsLocked);
        fresh.SaveComment();
        Assert.True(fresh.IsLocked);

        _content.Engine.Scenes.LoadNow("Marks");

        var noted = _content.Find("Noted").GetComponent<InspectorComment>()!;
        Assert.Equal("Keep the spawner behind the strip.", noted.Note);
        Assert.True(noted.IsLocked);
    }

    public void Dispose() => _content.Dispose();
}
