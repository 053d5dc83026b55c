using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>Handles on the screen's main objects, for the launcher and for tests.</summary>
public sealed class ScreenObjects
{
    public Camera MainCamera { get; set; } = null!;

    public Canvas ThemeCanvas { get; set; } = null!;

    public Canvas BottomCanvas { get; set; } = null!;

    public DataController Data { get; set; } = null!;

    public BackButtonHandler Back { get; set; } = null!;
}
