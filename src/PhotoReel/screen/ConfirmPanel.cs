using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The one question the window asks before it throws work away (leaving with unsaved changes or a
/// render under way, starting a render again): a modal card with the question, what would be lost,
/// a button that keeps working (Enter, Escape and a click on the backdrop do the same) and one
/// that goes ahead. It is drawn under the × so a second × can answer it.
/// </summary>
public sealed class ConfirmPanel
{
    private readonly SceneObject _panel;
    private readonly Label _question;
    private readonly Label _detail;
    private readonly Label _goCaption;
    private readonly Log _log;
    private Action? _go;

    private ConfirmPanel(SceneObject panel, Label question, Label detail, Label goCaption, Log log)
    {
        KeepButton = null!;
        GoButton = null!;
        _panel = panel;
        _question = question;
        _detail = detail;
        _goCaption = goCaption;
        _log = log;
    }

    /// <summary>The question asked now; null while none is.</summary>
    public string? Question => _panel.ActiveSelf ? _question.Text : null;

    /// <summary>What the open question is about (a short word the asker gives: "leave", "restart").</summary>
    public string? Purpose { get; private set; }

    public ModalPanel Modal { get; private set; } = null!;

    /// <summary>"Keep working": the answer that throws nothing away.</summary>
    public Button KeepButton { get; private set; }

    /// <summary>The answer that goes ahead ("Leave", "Start again").</summary>
    public Button GoButton { get; private set; }

    public static ConfirmPanel Build(Scene scene, SceneObject overlay)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var panel = scene.CreateObject("confirmPanel", overlay, active: false);
        panel.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });
        const float cardWidth = Style.FrameWidth - 100;
        var card = Widgets.Panel(scene, "card", panel, new RectLayout(50, 440, cardWidth, 360), Style.Panel, radius: 28);
        var question = Widgets.Text(scene, "question", card, new RectLayout(30, 24, cardWidth - 60, 96), string.Empty, 32, Style.Text, weight: FontWeight.Bold);
        question.Wrap = true;
        var detail = Widgets.Text(scene, "detail", card, new RectLayout(30, 124, cardWidth - 60, 110), string.Empty, 25, Style.TextDim);
        detail.Wrap = true;
        var keep = Widgets.Button(scene, "keep", card, new RectLayout(30, 256, 250, 76), "Keep working", Style.Accent);
        var go = Widgets.Button(scene, "discard", card, new RectLayout(cardWidth - 30 - 250, 256, 250, 76), string.Empty, Style.Tile);
        var confirm = new ConfirmPanel(panel, question, detail, go.SceneObject.FindChild("caption")!.GetComponent<Label>()!, scene.Context.Log);
        (confirm.KeepButton, confirm.GoButton) = (keep, go);
        keep.OnClick(confirm.Keep);
        go.OnClick(confirm.Go);
        confirm.Modal = panel.AddComponent(new ModalPanel { Card = card, Cancel = () => keep.Click(), Confirm = () => keep.Click() });
        return confirm;
    }

    /// <summary>Asks; <paramref name="go"/> runs only when the user says so. A question already open gives way to this one.</summary>
    public void Ask(string purpose, string question, string detail, string goCaption, Action go)
    {
        ArgumentNullException.ThrowIfNull(go);
        Purpose = purpose;
        _question.Text = question;
        _detail.Text = detail;
        _goCaption.Text = goCaption;
        _go = go;
        _panel.SetActive(true);
        _log.Write("asked: " + question);
    }

    /// <summary>The question's answer "go ahead".</summary>
    public void Go()
    {
        var go = _go;
        Close();
        _log.Write("answered: " + _goCaption.Text);
        go?.Invoke();
    }

    /// <summary>The question's answer "keep working": nothing happens.</summary>
    public void Keep()
    {
        if (_panel.ActiveSelf)
        {
            _log.Write("answered: keep working");
        }

        Close();
    }

    /// <summary>Takes the question back without an answer (what it was about has passed).</summary>
    public void Withdraw() => Close();

    private void Close()
    {
        _go = null;
        Purpose = null;
        _panel.SetActive(false);
    }
}
