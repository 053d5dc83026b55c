using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>A text label drawn with the screen's TTF font, vertically centred in its rectangle.</summary>
public sealed class Label : Component, IUiDrawable
{
    public string? Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 28;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    /// <summary>A dark outline so the text stays legible on any photo.</summary>
    public float Outline { get; set; }

    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.85f);

    /// <summary>A text wider than the label ends in an ellipsis instead of running past its edges.</summary>
    public bool ShortenToFit { get; set; }

    /// <summary>A text wider than the label is drawn smaller until it fits, outline included (unless it is shortened instead).</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>
    /// A text wider than the label goes on over as many lines as it needs, at its size; only when
    /// they are more than the label's height holds is it drawn smaller, so it is always whole.
    /// </summary>
    public bool Wrap { get; set; }

    private (string Text, float Size, float Width, string Shown)? _fitted;
    private (string Text, float Size, float Width, float Height, IReadOnlyList<string> Lines, float LineSize)? _wrapped;

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (string.IsNullOrEmpty(Text) || state.Alpha <= 0)
        {
            return;
        }

        var scale = state.Scale.Y;
        var size = FontSize * scale;
        var bounds = state.Bounds;
        if (Wrap)
        {
            DrawWrapped(context, state, Text, size, bounds);
            return;
        }

        var text = ShortenToFit ? Fitted(context, Text, size, bounds.Width) : Text;
        var measured = context.MeasureText(text, size, Weight);
        var room = bounds.Width - (2 * Outline * scale);
        if (!ShortenToFit && ShrinkToFit && room > 0 && measured.X > room)
        {
            size *= room / measured.X;
            measured = context.MeasureText(text, size, Weight);
            scale = size / FontSize; // the outline shrinks with the text
        }
        var x = Alignment switch
        {
            TextAlignment.Left => bounds.X,
            TextAlignment.Right => bounds.Right - measured.X,
            _ => bounds.X + ((bounds.Width - measured.X) / 2f),
        };
        var y = bounds.Y + ((bounds.Height - measured.Y) / 2f);
        var pos = new Vector2(x, y);
        var color = Color.Times(state.Alpha);
        if (Outline > 0)
        {
            context.DrawOutlinedText(text, pos, size, color, Weight, Outline * scale, OutlineColor.Times(state.Alpha));
            return;
        }

        context.DrawText(text, pos, size, color, Weight);
    }

    private void DrawWrapped(IDrawContext context, in UiDrawState state, string text, float size, RectF bounds)
    {
        if (_wrapped is not { } w || w.Text != text || w.Size != size || w.Width != bounds.Width || w.Height != bounds.Height)
        {
            // Lines at the label's size; when they are more than its height holds, smaller until they fit.
            var lineSize = size;
            IReadOnlyList<string> lines;
            while (true)
            {
                var at = lineSize;
                lines = TextWrap.Lines(text, bounds.Width, t => context.MeasureText(t, at, Weight).X);
                if (lines.Count * at * LineSpacing <= bounds.Height || at <= size * 0.5f)
                {
                    break;
                }

                lineSize *= 0.9f;
            }

            w = (text, size, bounds.Width, bounds.Height, lines, lineSize);
            _wrapped = w;
        }

        var pitch = w.LineSize * LineSpacing;
        var y = bounds.Y + ((bounds.Height - (w.Lines.Count * pitch)) / 2f);
        var color = Color.Times(state.Alpha);
        foreach (var line in w.Lines)
        {
            var measured = context.MeasureText(line, w.LineSize, Weight);
            var x = Alignment switch
            {
                TextAlignment.Left => bounds.X,
                TextAlignment.Right => bounds.Right - measured.X,
                _ => bounds.X + ((bounds.Width - measured.X) / 2f),
            };
            context.DrawText(line, new Vector2(x, y + ((pitch - measured.Y) / 2f)), w.LineSize, color, Weight);
            y += pitch;
        }
    }

    /// <summary>Line pitch as a multiple of the font size.</summary>
    private const float LineSpacing = 1.25f;

    /// <summary>The shortened text, worked out again only when the text, its size or the width changes.</summary>
    private string Fitted(IDrawContext context, string text, float size, float width)
    {
        if (_fitted is not { } f || f.Text != text || f.Size != size || f.Width != width)
        {
            f = (text, size, width, TextFit.Shorten(text, width, t => context.MeasureText(t, size, Weight).X));
            _fitted = f;
        }

        return f.Shown;
    }
}
