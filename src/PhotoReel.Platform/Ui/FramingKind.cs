namespace PhotoReel.Platform.Ui;

/// <summary>How a photo moves in a slot of another shape.</summary>
public enum FramingKind
{
    /// <summary>The whole photo, still (panoramas: covering would magnify a sliver).</summary>
    Fit,

    /// <summary>Covers the slot and pushes in slowly toward its subject (photos close to the slot's shape).</summary>
    PushIn,

    /// <summary>Covers the slot and travels across the photo's long side, lingering on its subject.</summary>
    Pan,
}
