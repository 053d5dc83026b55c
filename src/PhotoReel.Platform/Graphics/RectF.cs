namespace PhotoReel.Platform.Graphics;

/// <summary>An axis-aligned rectangle (origin top-left, y down).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;

    /// <summary>The largest rectangle of the given aspect centred inside this one.</summary>
    public RectF Fit(float aspect)
    {
        if (Width / Height > aspect)
        {
            var w = Height * aspect;
            return new RectF(X + ((Width - w) / 2f), Y, w, Height);
        }

        var h = Width / aspect;
        return new RectF(X, Y + ((Height - h) / 2f), Width, h);
    }
}
