namespace PhotoReel.Screen;

/// <summary>Scene object layers: what the recording camera sees and what only the window shows.</summary>
public static class Layers
{
    public const int Theme = 1 << 1;
    public const int Editing = 1 << 2;
}
