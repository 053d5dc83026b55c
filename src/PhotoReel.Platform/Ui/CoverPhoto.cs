using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>A photo that covers the whole picture: its texture, the crop shown, and its opacity.</summary>
public readonly record struct CoverPhoto(Texture Texture, RectF Source, float Alpha);
