namespace PhotoReel.Edit;

/// <summary>
/// What a screen session does with edits: the edit laid onto it before its first frame (from
/// --edit, --restore or the Restore control), where it keeps the edit as the user changes it
/// (none in a hidden run), and the last edit it offers to restore.
/// </summary>
public sealed record SessionEdit(EditDocument? Start, string? KeepIn, EditDocument? Offer, EditWriter? Writer)
{
    public static SessionEdit None { get; } = new(null, null, null, null);
}
