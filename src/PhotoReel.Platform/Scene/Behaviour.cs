using System.Collections;

namespace PhotoReel.Platform.Scene;

/// <summary>
/// Base of every scripted component. The runtime calls the lifecycle methods at fixed moments
/// of the frame (see <see cref="FrameLoop"/>); a behaviour on an inactive object receives none.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created { get; set; }

    internal bool HadFirstFrame { get; set; }

    /// <summary>True between the runtime's activation and deactivation calls.</summary>
    internal bool Live { get; set; }

    protected SceneContext Context => SceneObject.Scene.Context;

    protected Log Log => Context.Log;

    protected SceneTime Time => Context.Time;

    /// <summary>Called once, before the first activation.</summary>
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnActivate()
    {
    }

    /// <summary>Called once in the behaviour's life, at the start of its first frame.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    /// <summary>Called after every behaviour's per-frame update, the routines and the analyser events.</summary>
    protected virtual void OnAfterFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnDeactivate()
    {
    }

    internal void RunCreate() => OnCreate();

    internal void RunActivate() => OnActivate();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunFrame() => OnFrame();

    internal void RunAfterFrame() => OnAfterFrame();

    internal void RunFixedStep() => OnFixedStep();

    internal void RunDeactivate() => OnDeactivate();

    /// <summary>Starts a timed routine owned by this behaviour; its first part runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Scene.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine by the name of its iterator method (private methods included), with one argument.
    /// </summary>
    public Routine StartRoutine(string methodName, object? argument)
    {
        var method = RoutineMethods.Find(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var parameters = method.GetParameters();
        var args = parameters.Length switch
        {
            0 => Array.Empty<object?>(),
            1 => new[] { RoutineMethods.Convert(argument, parameters[0].ParameterType) },
            _ => throw new ArgumentException($"Routine {methodName} takes {parameters.Length} arguments; one can be given."),
        };
        var iterator = (IEnumerator)method.Invoke(this, args)!;
        return StartRoutine(iterator);
    }

    public void StopAllRoutines() => SceneObject.Scene.Routines.StopOwnedBy(this);
}
