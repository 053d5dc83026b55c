namespace PhotoReel.Platform.Ui;

/// <summary>Times the layers of each frame (the frame profile), and the parts of it outside the scene's objects.</summary>
public interface ILayerProfile : IDrawProbe
{
    /// <summary>Starts a timed part of the frame outside the scene's objects (the clear, the readback).</summary>
    void Begin(string path);

    void End();

    /// <summary>Counts one more frame for the totals.</summary>
    void EndFrame();
}
