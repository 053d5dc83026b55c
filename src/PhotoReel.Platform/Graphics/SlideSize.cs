namespace PhotoReel.Platform.Graphics;

/// <summary>
/// The size a slide is decoded at, from the photo's upright size in pixels. The decoders never
/// enlarge: a larger answer than the photo is taken as the photo's own size.
/// </summary>
public delegate (int Width, int Height) SlideSize(int width, int height);
