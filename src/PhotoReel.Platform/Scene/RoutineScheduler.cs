/*
 * Keeps the running routines in one list and moves each iterator from one yield to the next. Start
 * runs a body at once up to its first yield; Advance then turns the yielded value into a wait
 * stored on the routine, which ResumeTimed or ResumeEndOfFrame checks later. Stopping or failing
 * only marks a routine finished, and a sweep afterwards removes it from the list.
 */
using System.Collections;

namespace PhotoReel.Platform.Scene;

/// <summary>Runs timed routines: wait one frame (yield null), wait seconds, wait until, wait for end of frame.</summary>
public sealed class RoutineScheduler
{
    // Scene time is a sum of frame lengths; a wait of exactly n frames must not miss by rounding.
    private const double TimeEpsilon = 1e-6;

    private readonly List<Routine> _routines = new();
    private readonly SceneContext _context;

    internal RoutineScheduler(SceneContext context) => _context = context;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body) { StartedFrame = _context.Time.FrameCount };
        _routines.Add(routine);
        // The first part of the body runs inside this call, so a routine may already be finished
        // when it is returned; it still counts until the next sweep.
        Advance(routine);
        return routine;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsFinished = true;
            }
        }

        _routines.RemoveAll(r => r.IsFinished);
    }

    /// <summary>Routines stop when the object that owns them stops being active.</summary>
    internal void StopOwnedByInactive()
    {
        foreach (var r in _routines)
        {
            if (!r.Owner.IsAttached || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.IsFinished = true;
            }
        }

        _routines.RemoveAll(r => r.IsFinished);
    }

    internal void ResumeTimed()
    {
        var now = _context.Time.SceneTimeDouble;
        var frame = _context.Time.FrameCount;
        // Iterates a copy because a resumed body can start or stop routines, which changes the
        // list. One stopped by its owner midway is marked finished and so skipped.
        foreach (var r in _routines.ToArray())
        {
            if (r.IsFinished || r.AtEndOfFrame)
            {
                continue;
            }

            // A routine started or advanced in this frame waits at least until the next one.
            if (r.StartedFrame == frame)
            {
                continue;
            }

            if (r.Until is not null)
            {
                bool ready;
                try
                {
                    ready = r.Until();
                }
                catch (Exception ex)
                {
                    Fail(r, ex);
                    continue;
                }

                if (!ready)
                {
                    continue;
                }

                // Cleared once met, so the condition is not tested again after the body moves on.
                r.Until = null;
            }

            // With ResumeAt 2.5, a frame at 2.4999995 resumes, since adding 0.000001 passes the
            // mark.
            if (now + TimeEpsilon < r.ResumeAt)
            {
                continue;
            }

            Advance(r);
        }

        _routines.RemoveAll(r => r.IsFinished);
    }

    internal void ResumeEndOfFrame()
    {
        foreach (var r in _routines.ToArray())
        {
            if (!r.IsFinished && r.AtEndOfFrame)
            {
                // Reset before advancing, since the body may yield another end-of-frame wait and
                // set it again; that one waits for the next call, as the copy holds each routine
                // once.
                r.AtEndOfFrame = false;
                Advance(r);
            }
        }

        _routines.RemoveAll(r => r.IsFinished);
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Fail(r, ex);
            return;
        }

        if (!more)
        {
            r.IsFinished = true;
            return;
        }

        // Marks the latest advance, not just the start, which keeps ResumeTimed from advancing the
        // routine twice in one frame.
        r.StartedFrame = _context.Time.FrameCount;
        // Negative infinity passes any time check, so null or a value not matched below resumes on
        // the next frame.
        r.ResumeAt = double.NegativeInfinity;
        switch (r.Body.Current)
        {
            case WaitSeconds w:
                r.ResumeAt = _context.Time.SceneTimeDouble + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.AtEndOfFrame = true;
                break;
            case WaitUntil u:
                r.Until = u.Condition;
                break;
        }
    }

    /// <summary>
    /// Ends only the routine that threw; the exception is logged and the others carry on.
    /// </summary>
    private void Fail(Routine r, Exception ex)
    {
        r.IsFinished = true;
        _context.ReportException(r.Owner, "routine", ex);
    }

    internal void Clear() => _routines.Clear();
}
