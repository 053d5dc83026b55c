namespace PhotoReel.Edit;

/// <summary>An edit as read: the document when it can be used, else each thing wrong with it as one line.</summary>
public sealed record EditRead(EditDocument? Edit, IReadOnlyList<string> Problems)
{
    public static EditRead Failed(string problem) => new(null, [problem]);

    /// <summary>Every problem on one line, for an error message.</summary>
    public string Said => string.Join("; ", Problems);
}
