using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>A one-line text field: focus, typing, backspace, a character limit and a caret.</summary>
public sealed class TextField : Control, IUiDrawable
{
    private string? _text = string.Empty;

    /// <summary>The text; setting none leaves the field empty.</summary>
    public string? Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Caret = _text.Length;
        }
    }

    /// <summary>Most characters typing may add up to; 0 means no limit. Setting it does not shorten the text.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; set; }

    public int Caret { get; private set; }

    public string Placeholder { get; set; } = string.Empty;

    public float FontSize { get; set; } = 34;

    public Color TextColor { get; set; } = Color.White;

    public event Action<string>? TextChanged;

    /// <summary>Types characters at the caret, stopping at the limit.</summary>
    public void Type(IEnumerable<char> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var text = _text ?? string.Empty;
        foreach (var c in characters)
        {
            if (char.IsControl(c))
            {
                continue;
            }

            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
            {
                break;
            }

            text = text.Insert(Caret, c.ToString());
            Caret++;
        }

        if (text != _text)
        {
            _text = text;
            TextChanged?.Invoke(text);
        }
    }

    public void Backspace()
    {
        var text = _text ?? string.Empty;
        if (Caret == 0 || text.Length == 0)
        {
            return;
        }

        _text = text.Remove(Caret - 1, 1);
        Caret--;
        TextChanged?.Invoke(_text);
    }

    public void MoveCaret(int delta) => Caret = Math.Clamp(Caret + delta, 0, (_text ?? string.Empty).Length);

    internal override void PointerDown(Vector2 local, float width, float height) => IsFocused = true;

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        var b = state.Bounds;
        var size = FontSize * state.Scale.Y;
        var pad = 18f * state.Scale.X;
        var text = _text ?? string.Empty;
        var shown = text.Length == 0 && !IsFocused ? Placeholder : text;
        var color = text.Length == 0 ? TextColor.Times(0.45f) : TextColor;
        var measured = context.MeasureText(shown.Length == 0 ? "Ag" : shown, size);
        var y = b.Y + ((b.Height - measured.Y) / 2f);
        context.BeginClip(b);
        if (shown.Length > 0)
        {
            context.DrawText(shown, new Vector2(b.X + pad, y), size, color.Times(state.Alpha));
        }

        if (IsFocused && ((int)(context.Time * 2f) % 2 == 0))
        {
            var before = context.MeasureText(text[..Caret], size).X;
            var x = b.X + pad + before + 2;
            context.DrawLine(new Vector2(x, y + 2), new Vector2(x, y + measured.Y - 2), 3f * state.Scale.X, TextColor.Times(state.Alpha));
        }

        context.EndClip();
    }
}
