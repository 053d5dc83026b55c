using System.Collections;

namespace PhotoReel.Platform.Scene;

/// <summary>A timed routine: an iterator resumed by the runtime on the main thread.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; } = double.NegativeInfinity;

    internal bool AtEndOfFrame { get; set; }

    internal Func<bool>? Until { get; set; }

    internal long StartedFrame { get; set; }

    public bool IsFinished { get; internal set; }
}
