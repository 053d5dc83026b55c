namespace PhotoReel.Platform.Scene;

/// <summary>Frame, fixed-step and scene time as the behaviours read them.</summary>
public sealed class SceneTime
{
    /// <summary>Longest frame the runtime admits; a stall does not turn into a jump of seconds.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>The last frame's length in seconds; inside a fixed step, the fixed-step length.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>Length of one fixed step (a project setting, default 1/60 s: one step per rendered frame).</summary>
    public float FixedStepTime { get; set; } = 1f / 60f;

    /// <summary>Seconds since the screen opened, at the start of this frame.</summary>
    public float SceneTimeSeconds => (float)SceneTimeDouble;

    public double SceneTimeDouble { get; internal set; }

    /// <summary>
    /// Seconds since the scene last played from its start (<see cref="Scene.ReplayFromStart"/>):
    /// scene time until the first replay. What must look alike in every replay reads this.
    /// </summary>
    public float ReplaySeconds => (float)(SceneTimeDouble - ReplayStart);

    /// <summary>Scene time of the latest replay's start; 0 before any.</summary>
    public double ReplayStart { get; internal set; }

    /// <summary>Frames run so far; 0 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// True while the scene clock steps exactly one frame's length whatever the frame's work takes
    /// (a fixed-clock run, an export): what happens must not depend on how long work takes.
    /// </summary>
    public bool ManualClock { get; internal set; }
}
