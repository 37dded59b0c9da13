using HostEngine.Content;
using HostEngine.Core;

namespace Orrery.Miscellaneous;

/// <summary>
/// A note for the people who build the scenes, kept on the object it speaks of. It has no effect
/// on play; editing tools show it read-only until asked to edit it.
/// </summary>
public sealed class InspectorComment : Component
{
    public const string DefaultNote = "Чтобы добавить комментарий, нажмите кнопку \"Изменить комментарий\".";

    [Authored]
    private string note = DefaultNote;

    private bool lockEdit = true;

    public string Note => note;

    /// <summary>True while the note is shown read-only.</summary>
    public bool IsLocked => lockEdit;

    /// <summary>Offered to editing tools under the label "Изменить комментарий".</summary>
    public void EditComment() => lockEdit = false;

    public void SaveComment() => lockEdit = true;
}
