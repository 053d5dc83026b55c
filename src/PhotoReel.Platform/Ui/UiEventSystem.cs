using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// Turns this frame's pointer and keys into control actions: clicks, slider drags, text field
/// focus and typing, strip scrolling, a span strip's drags and steps. The topmost usable control
/// under the pointer wins. While a modal panel is open only what is on it (or kept in reach by it)
/// can be used: a press elsewhere is on its backdrop and a click there cancels it, the wheel
/// scrolls nothing behind it, and Escape and Enter cancel and confirm it.
/// </summary>
public sealed class UiEventSystem
{
    /// <summary>
    /// Horizontal travel, in frame units, that a press must exceed before it scrolls a strip; a
    /// smaller wobble still counts as a click.
    /// </summary>
    private const float DragThreshold = 12f;

    private readonly Scene.Scene _scene;
    private readonly Func<Canvas, Matrix3x2> _canvasToFrame;
    private Control? _held;
    private ScrollStrip? _dragStrip;
    private bool _dragging;
    private Vector2 _pressAt;
    private ModalPanel? _backdropPressed;
    private ModalPanel? _modal;
    /// <summary>
    /// The strip's offset at the press. Drags are measured from it, so moves do not add up rounding
    /// errors.
    /// </summary>
    private float _stripStartOffset;
    private List<Canvas> _canvases = new();

    public UiEventSystem(Scene.Scene scene, Func<Canvas, Matrix3x2> canvasToFrame)
    {
        _scene = scene;
        _canvasToFrame = canvasToFrame;
    }

    public TextField? FocusedField { get; private set; }

    /// <summary>The user pressed the pointer or a key (a new act: what was said about the last one may go).</summary>
    public event Action? UserActed;

    /// <summary>An act that comes by another way (the scripted user, a drop) counts as one.</summary>
    public void NoteUserAct() => UserActed?.Invoke();

    /// <summary>Plays the frame's events in the order they happened, so a press and release inside one frame is a click.</summary>
    public void Process(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _canvases = Canvases(); // once a frame: every hit test below walks these
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            _modal = ModalPanel.Open(_scene); // each event may open or close one
            if (e.Kind is InputEventKind.MousePressed or InputEventKind.KeyPressed or InputEventKind.Typed)
            {
                NoteUserAct();
            }

            switch (e.Kind)
            {
                case InputEventKind.MouseMoved:
                    if (i + 1 >= events.Count || events[i + 1].Kind != InputEventKind.MouseMoved)
                    {
                        PointerMoved(e.Position); // a run of moves: only where it ends matters
                    }

                    break;
                case InputEventKind.MousePressed: PointerPressed(e.Position); break;
                case InputEventKind.MouseReleased: PointerReleased(e.Position); break;
                case InputEventKind.Wheel:
                    if (HitStrip(e.Position) is { } wheelStrip)
                    {
                        wheelStrip.Scroll(e.Wheel);
                        input.ScrollWheel -= e.Wheel; // the strip took it; the camera zoom must not
                    }
                    else if (Hit(e.Position).Control is SpanStrip { IsUsable: true } span)
                    {
                        span.Wheel(e.Wheel);
                        input.ScrollWheel -= e.Wheel;
                    }
                    else if (_modal is not null)
                    {
                        input.ScrollWheel -= e.Wheel; // an open panel takes it: nothing behind it zooms
                    }

                    break;
                case InputEventKind.Typed:
                    {
                        var burst = new System.Text.StringBuilder();
                        for (; i < events.Count && events[i].Kind == InputEventKind.Typed; i++)
                        {
                            burst.Append(events[i].Character);
                        }

                        i--;
                        KeyboardField()?.Type(burst.ToString());
                        break;
                    }

                case InputEventKind.KeyPressed when _modal is not null && e.Key is Key.Back:
                    Act(_modal, "Escape, as Cancel", _modal.Cancel);
                    break;
                case InputEventKind.KeyPressed when _modal is not null && e.Key is Key.Enter:
                    Act(_modal, "Enter, as its primary button", _modal.Confirm);
                    break;
                case InputEventKind.KeyPressed or InputEventKind.KeyRepeated when e.Key is Key.Up or Key.Down or Key.PageUp or Key.PageDown:
                    KeyStrip()?.Step(e.Key);
                    break;
                case InputEventKind.KeyPressed or InputEventKind.KeyRepeated:
                    Edit(e.Key);
                    break;
            }
        }

        _modal = ModalPanel.Open(_scene);
        UpdateHover(input.MousePosition);
        KeyboardField();
    }

    private void PointerPressed(Vector2 p)
    {
        var (control, state) = Hit(p);
        _pressAt = p;
        _backdropPressed = control is null && _modal is not null && !OnCard(_modal, p) ? _modal : null;
        _dragStrip = HitStrip(p);
        _dragging = false;
        _stripStartOffset = _dragStrip?.Offset ?? 0;
        if (control is not null && control.IsUsable)
        {
            _held = control;
            control.IsHeld = true;
            control.PointerDown(state.ToLocal(p), state.Width, state.Height);
            Focus(control as TextField);
        }
        else
        {
            Focus(null);
        }
    }

    private void PointerMoved(Vector2 p)
    {
        var along = _dragStrip is null ? 0f : _dragStrip.Vertical ? p.Y - _pressAt.Y : p.X - _pressAt.X;
        if (_dragStrip is not null && _held is not Slider && (_dragging || Math.Abs(along) > DragThreshold))
        {
            _dragging = true;
            if (_held is not null)
            {
                _held.IsHeld = false;
                _held = null; // a drag over the strip scrolls it instead of clicking
            }

            var scale = StripScale(_dragStrip);
            _dragStrip.Offset = _stripStartOffset - (along / scale);
        }
        else if (_held is not null && StateOf(_held) is { } s)
        {
            _held.PointerDrag(s.ToLocal(p), s.Width, s.Height);
        }
    }

    private void PointerReleased(Vector2 p)
    {
        if (_backdropPressed is { } panel)
        {
            _backdropPressed = null;
            if (panel == _modal && !OnCard(panel, p))
            {
                Act(panel, "a click on the backdrop, as Cancel", panel.Cancel);
            }
        }

        if (_held is not null)
        {
            var inside = StateOf(_held) is { } s && s.Contains(p);
            _held.IsHeld = false;
            var held = _held;
            _held = null;
            if (held.IsUsable)
            {
                held.PointerUp(inside);
            }
        }

        _dragStrip = null;
    }

    /// <summary>The field that takes the keyboard now, if any.</summary>
    private TextField? KeyboardField()
    {
        if (FocusedField is not { IsFocused: true })
        {
            // A field focused by code (a panel that opens onto its field) takes the keyboard.
            FocusedField = Controls().OfType<TextField>().FirstOrDefault(f => f.IsFocused && f.IsUsable && Reachable(f));
        }

        if (FocusedField is { IsUsable: false } || (FocusedField is not null && !Reachable(FocusedField)))
        {
            Focus(null);
        }

        return FocusedField;
    }

    private void Edit(Key key)
    {
        if (KeyboardField() is not { } field)
        {
            // Without a field to type into, the arrows step the span strip.
            if (key is Key.Left or Key.Right && Controls().OfType<SpanStrip>().FirstOrDefault(c => c.IsUsable && Reachable(c)) is { } span)
            {
                span.Step(key == Key.Right ? 1 : -1);
            }

            return;
        }

        switch (key)
        {
            case Key.Backspace: field.Backspace(); break;
            case Key.Delete: field.DeleteForward(); break;
            case Key.Left: field.MoveCaret(-1); break;
            case Key.Right: field.MoveCaret(1); break;
            case Key.Home: field.MoveCaret(-10000); break;
            case Key.End: field.MoveCaret(10000); break;
            case Key.SelectAll: field.SelectAll(); break;
        }
    }

    /// <summary>Gives the keyboard to a field (or to nobody).</summary>
    public void Focus(TextField? field)
    {
        // Clears the old field's flag first; otherwise KeyboardField could later find it still
        // focused and hand the keyboard back.
        if (FocusedField is not null && FocusedField != field)
        {
            FocusedField.IsFocused = false;
        }

        FocusedField = field;
        if (field is not null)
        {
            field.IsFocused = true;
        }
    }

    /// <summary>What the user did to an open panel as a whole, said in the log, then done.</summary>
    private void Act(ModalPanel panel, string what, Action? action)
    {
        _scene.Context.Log.Write($"{panel.SceneObject.Name}: {what}");
        action?.Invoke();
    }

    /// <summary>Whether a control can be used now: with a modal panel open, only what that panel allows.</summary>
    private bool Reachable(Control c) => _modal is null || _modal.Allows(c);

    private bool OnCard(ModalPanel panel, Vector2 p) =>
        panel.Card is { } card && card.ActiveInHierarchy && StateOf(card) is { } s && s.Contains(p);

    private void UpdateHover(Vector2 p)
    {
        var (top, _) = Hit(p);
        foreach (var c in Controls())
        {
            c.IsHovered = c == top;
        }
    }

    private IEnumerable<Control> Controls() =>
        _scene.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<Control>());

    private (Control? Control, UiDrawState State) Hit(Vector2 p)
    {
        foreach (var canvas in _canvases)
        {
            var hits = new List<(Control Control, UiDrawState State)>();
            Collect(canvas.SceneObject, _canvasToFrame(canvas), hits, p, clipOk: true);
            hits.RemoveAll(h => !Reachable(h.Control));
            if (hits.Count > 0)
            {
                return hits[^1]; // drawn last, on top
            }
        }

        return (null, default);
    }

    private ScrollStrip? HitStrip(Vector2 p)
    {
        foreach (var canvas in _canvases)
        {
            foreach (var obj in Descendants(canvas.SceneObject))
            {
                if (obj.GetComponent<ScrollStrip>() is { } strip && obj.ActiveInHierarchy && (_modal is null || _modal.IsOnPanel(obj)) && StateOf(obj) is { } s && s.Contains(p))
                {
                    return strip;
                }
            }
        }

        return null;
    }

    private float StripScale(ScrollStrip strip) => StateOf(strip.SceneObject) is { } s ? Math.Max(0.01f, strip.Vertical ? s.Scale.Y : s.Scale.X) : 1f;

    /// <summary>The strip the arrow and page keys scroll: the first that takes keys on the topmost canvas that has one.</summary>
    private ScrollStrip? KeyStrip()
    {
        foreach (var canvas in _canvases)
        {
            foreach (var obj in Descendants(canvas.SceneObject))
            {
                if (obj.GetComponent<ScrollStrip>() is { KeyStep: > 0 } strip && obj.ActiveInHierarchy && (_modal is null || _modal.IsOnPanel(obj)))
                {
                    return strip;
                }
            }
        }

        return null;
    }

    private List<Canvas> Canvases() =>
        _scene.AllObjects().Select(o => o.GetComponent<Canvas>()).OfType<Canvas>()
            .Where(c => c.SceneObject.ActiveInHierarchy).OrderByDescending(c => c.SortOrder).ToList();

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var c in root.Children)
        {
            yield return c;
            foreach (var d in Descendants(c))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first, carrying the local-to-frame matrix down; an inactive object ends
    /// its whole branch.
    /// </summary>
    private static void Collect(SceneObject obj, Matrix3x2 world, List<(Control, UiDrawState)> hits, Vector2 p, bool clipOk)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var state = new UiDrawState(world, obj.Rect.Width, obj.Rect.Height, 1f);
        var inside = state.Contains(p);
        if (clipOk && inside)
        {
            foreach (var c in obj.GetComponents<Control>())
            {
                hits.Add((c, state));
            }
        }

        // Outside a strip's rectangle its descendants cannot be hit, matching the clipping when
        // drawn. Other parents do not clip, so a child reaching past its parent can still be hit
        // there.
        var childClip = clipOk && (obj.GetComponent<ScrollStrip>() is null || inside);
        foreach (var child in obj.Children)
        {
            // Row-vector order: the child's own transform applies first, then its parent's.
            Collect(child, UiGeometry.Local(child) * world, hits, p, childClip);
        }
    }

    private UiDrawState? StateOf(Control c) => StateOf(c.SceneObject);

    /// <summary>
    /// Null when the object is under no canvas, as it then has no place in the frame. Alpha is
    /// fixed at 1 because hit tests use the geometry alone.
    /// </summary>
    private UiDrawState? StateOf(SceneObject obj)
    {
        var canvas = UiGeometry.CanvasOf(obj);
        if (canvas is null)
        {
            return null;
        }

        return new UiDrawState(UiGeometry.ToCanvas(obj) * _canvasToFrame(canvas), obj.Rect.Width, obj.Rect.Height, 1f);
    }
}
