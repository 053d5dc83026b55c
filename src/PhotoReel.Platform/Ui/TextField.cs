using System.Globalization;
using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A one-line text field: focus, typing, backspace, select all, a character limit and a caret. A
/// character is what the reader sees as one (an accented letter, an emoji), never half of one.
/// With a limit the field shows how many characters are used, and says so for a while when typing
/// or a paste is cut. A text longer than the field scrolls so the caret stays in sight.
/// </summary>
public sealed class TextField : Control, IUiDrawable
{
    /// <summary>How long the field says that text was cut, in seconds.</summary>
    public const float CutNoticeSeconds = 3f;

    private static readonly Color CutColor = new(1f, 0.62f, 0.35f, 1f);
    private static readonly Color SelectionColor = new(0.35f, 0.55f, 1f, 0.45f);
    private string _text = string.Empty;
    private float? _cutAt;
    private int _anchor;

    /// <summary>How far the text is scrolled to the left, in layout units.</summary>
    private float _scroll;

    /// <summary>The text; setting none leaves the field empty.</summary>
    public string? Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Caret = _text.Length;
            _anchor = Caret;
        }
    }

    /// <summary>Most characters typing may add up to; 0 means no limit. Setting it does not shorten the text.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; set; }

    /// <summary>The caret's place, in UTF-16 units, always between two characters.</summary>
    public int Caret { get; private set; }

    /// <summary>The selected part (UTF-16 units from, length); empty when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_anchor, Caret), Math.Abs(Caret - _anchor));

    public string Placeholder { get; set; } = string.Empty;

    public float FontSize { get; set; } = 34;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>The characters in the field, as a reader counts them.</summary>
    public int Length => Count(_text);

    /// <summary>How many characters the last typing or paste lost at the limit (0 when none).</summary>
    public int LastCut { get; private set; }

    /// <summary>
    /// How many characters the notice below the field says were left out: every cut while the
    /// notice shows adds up, since keys typed one by one past the limit each lose one.
    /// </summary>
    public int CutInNotice { get; private set; }

    public event Action<string>? TextChanged;

    public void Type(IEnumerable<char> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        Type(new string(characters.ToArray()));
    }

    /// <summary>Types characters at the caret, stopping at the limit; what does not fit is reported.</summary>
    public void Type(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var text = RemoveSelection(_text);
        var cut = 0;
        var elements = StringInfo.GetTextElementEnumerator(characters);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (element.Length == 1 && char.IsControl(element[0]))
            {
                continue;
            }

            // Counted once in place: a joiner or a skin tone typed after an emoji (a picker types
            // a sequence a code point at a time) extends that character instead of adding one.
            var typed = text.Insert(Caret, element);
            if (CharacterLimit > 0 && Count(typed) > CharacterLimit)
            {
                cut++;
                continue;
            }

            text = typed;
            Caret += element.Length;
        }

        _anchor = Caret;
        LastCut = cut;
        if (cut > 0)
        {
            var now = IsAttached ? (float)SceneObject.Scene.Context.Time.SceneTimeDouble : 0f;
            var noticeShowing = _cutAt is { } at && now >= at && now - at < CutNoticeSeconds;
            CutInNotice = noticeShowing ? CutInNotice + cut : cut;
            _cutAt = now;
            if (IsAttached)
            {
                SceneObject.Scene.Context.Log.Write($"{SceneObject.Name}: {cut} character{(cut == 1 ? string.Empty : "s")} left out, the limit is {CharacterLimit}");
            }
        }

        if (text != _text)
        {
            _text = text;
            TextChanged?.Invoke(text);
        }
    }

    public void Backspace()
    {
        if (DeleteSelection())
        {
            return;
        }

        if (Caret == 0)
        {
            return;
        }

        var before = PreviousBoundary(Caret);
        _text = _text.Remove(before, Caret - before);
        Caret = before;
        _anchor = Caret;
        TextChanged?.Invoke(_text);
    }

    public void DeleteForward()
    {
        if (DeleteSelection() || Caret >= _text.Length)
        {
            return;
        }

        _text = _text.Remove(Caret, NextBoundary(Caret) - Caret);
        TextChanged?.Invoke(_text);
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        Caret = _text.Length;
    }

    /// <summary>Moves the caret by whole characters; a selection goes, the caret first leaving from its side.</summary>
    public void MoveCaret(int delta)
    {
        if (Selection.Length > 0)
        {
            Caret = delta < 0 ? Selection.Start : Selection.Start + Selection.Length;
            delta -= Math.Sign(delta);
        }

        for (; delta < 0 && Caret > 0; delta++)
        {
            Caret = PreviousBoundary(Caret);
        }

        for (; delta > 0 && Caret < _text.Length; delta--)
        {
            Caret = NextBoundary(Caret);
        }

        _anchor = Caret;
    }

    /// <summary>The text without the selected part, the caret where that part began (the field itself unchanged).</summary>
    private string RemoveSelection(string text)
    {
        var (start, length) = Selection;
        Caret = start;
        _anchor = start;
        return length == 0 ? text : text.Remove(start, length);
    }

    private bool DeleteSelection()
    {
        if (Selection.Length == 0)
        {
            return false;
        }

        _text = RemoveSelection(_text);
        TextChanged?.Invoke(_text);
        return true;
    }

    private static int Count(string text) => new StringInfo(text).LengthInTextElements;

    private int NextBoundary(int at) => at + StringInfo.GetNextTextElementLength(_text, at);

    private int PreviousBoundary(int at)
    {
        var boundary = 0;
        while (boundary < at)
        {
            var next = NextBoundary(boundary);
            if (next >= at)
            {
                break;
            }

            boundary = next;
        }

        return boundary;
    }

    internal override void PointerDown(Vector2 local, float width, float height) => IsFocused = true;

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        var b = state.Bounds;
        var size = FontSize * state.Scale.Y;
        var sx = state.Scale.X;
        var pad = 18f * sx;
        var text = _text;
        var shown = text.Length == 0 && !IsFocused ? Placeholder : text;
        var color = text.Length == 0 ? TextColor.Times(0.45f) : TextColor;
        var measured = context.MeasureText(shown.Length == 0 ? "Ag" : shown, size);
        var y = b.Y + ((b.Height - measured.Y) / 2f);
        var cutShown = _cutAt is { } at && context.Time >= at && context.Time - at < CutNoticeSeconds;
        context.BeginClip(b);
        var right = b.Right - pad;
        if (CharacterLimit > 0)
        {
            var counterSize = size * 0.72f;
            var counter = string.Create(CultureInfo.InvariantCulture, $"{Length}/{CharacterLimit}");
            var counterMeasured = context.MeasureText(counter, counterSize);
            var counterColor = cutShown ? CutColor : TextColor.Times(0.55f);
            context.DrawText(counter, new Vector2(b.Right - pad - counterMeasured.X, b.Y + ((b.Height - counterMeasured.Y) / 2f)), counterSize, counterColor.Times(state.Alpha));
            right -= counterMeasured.X + (pad / 2f);
        }

        // The text scrolls under its part of the field so that the caret stays in sight.
        var width = Math.Max(0f, right - (b.X + pad));
        var caretX = context.MeasureText(text[..Caret], size).X;
        var scroll = KeepInSight(_scroll * sx, caretX, text.Length == 0 ? 0f : measured.X, width - (5f * sx));
        _scroll = sx > 0 ? scroll / sx : 0f;
        var left = b.X + pad - scroll;
        context.BeginClip(new RectF(b.X + pad - (3f * sx), b.Y, width + (6f * sx), b.Height));
        if (Selection.Length > 0)
        {
            var (start, length) = Selection;
            var from = context.MeasureText(text[..start], size).X;
            var to = context.MeasureText(text[..(start + length)], size).X;
            context.FillRect(new Vector2(left + ((from + to) / 2f) + (2f * sx), y + (measured.Y / 2f)), new Vector2(to - from, measured.Y), 0f, SelectionColor.Times(state.Alpha));
        }

        if (shown.Length > 0)
        {
            context.DrawText(shown, new Vector2(left, y), size, color.Times(state.Alpha));
        }

        if (IsFocused && ((int)(context.Time * 2f) % 2 == 0))
        {
            var x = left + caretX + (2f * sx);
            context.DrawLine(new Vector2(x, y + 2), new Vector2(x, y + measured.Y - 2), 3f * sx, TextColor.Times(state.Alpha));
        }

        context.EndClip();
        context.EndClip();
        if (cutShown)
        {
            // Below the field, where the panel leaves a gap before its buttons.
            var noteSize = size * 0.62f;
            var note = string.Create(CultureInfo.InvariantCulture, $"Only {CharacterLimit} characters fit: {CutInNotice} left out");
            context.DrawText(note, new Vector2(b.X + pad, b.Bottom + (4f * state.Scale.Y)), noteSize, CutColor.Times(state.Alpha));
        }
    }

    /// <summary>The scroll that keeps the caret inside a view <paramref name="width"/> wide, moving as little as it can, never past the text's ends.</summary>
    private static float KeepInSight(float scroll, float caret, float textWidth, float width)
    {
        if (caret - scroll > width)
        {
            scroll = caret - width;
        }

        if (caret < scroll)
        {
            scroll = caret;
        }

        return Math.Clamp(scroll, 0f, Math.Max(0f, textWidth - width));
    }
}
