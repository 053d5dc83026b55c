using PhotoReel.Screen;

namespace PhotoReel.Launcher;

/// <summary>
/// What a screen started again with dropped photos takes over from the one before: the edit (its
/// photos the dropped ones), the edit the program started with (unsaved work is measured against
/// it), and what the new screen says first.
/// </summary>
public sealed record CarriedEdit(ScreenEdit Edit, ScreenEdit Unchanged, string? Message);
