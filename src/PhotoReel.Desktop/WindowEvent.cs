namespace PhotoReel.Desktop;

/// <summary>One event of the window as it arrived: where the pointer was (window pixels), the key or button, the action, the wheel's amount.</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, double X, double Y, int Code = 0, int Action = 0, int Mods = 0, double Amount = 0);
