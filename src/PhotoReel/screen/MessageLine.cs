using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The window's one line for what went wrong (a track that did not load, photos that cannot make
/// a video): drawn whole near the top of the frame over every panel, written to the log too, and
/// gone when the user acts again. Every room says its failures here (a scene service) rather than
/// on a line of its own. The recording camera never sees it.
/// </summary>
public sealed class MessageLine
{
    private const float Top = 96;
    private const float Height = 92;

    private readonly SceneObject _box;
    private readonly Label _label;
    private readonly Log _log;

    private MessageLine(SceneObject box, Label label, Log log)
    {
        _box = box;
        _label = label;
        _log = log;
    }

    /// <summary>What the line says now; null while it is hidden.</summary>
    public string? Text => _box.ActiveSelf ? _label.Text : null;

    /// <summary>Builds the line (hidden) on a canvas of its own above every other one.</summary>
    public static MessageLine Build(Scene scene, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layer = scene.CreateObject("messageUi", root);
        layer.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        layer.AddComponent(new Canvas { SortOrder = 3 });
        var box = Widgets.Panel(scene, "message", layer, new RectLayout(24, Top, Style.FrameWidth - 48, Height), new Color(0.27f, 0.08f, 0.1f), radius: 20, active: false);
        var label = Widgets.Text(scene, "messageText", box, new RectLayout(20, 8, Style.FrameWidth - 88, Height - 16), string.Empty, 26, Style.Text);
        label.Wrap = true;
        return new MessageLine(box, label, scene.Context.Log);
    }

    /// <summary>Says this until the user acts again (or another message takes its place).</summary>
    public void Show(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        _log.Write("message: " + text);
        _label.Text = text;
        _box.SetActive(true);
    }

    public void Clear() => _box.SetActive(false);
}
