namespace PhotoReel.Platform.Scene;

/// <summary>Anything attached to a scene object: behaviours, UI elements, cameras, effects.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public bool IsAttached => _sceneObject is not null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void Detach() => _sceneObject = null;

    internal void RunAttached() => OnAttached();

    internal void RunRemoved() => OnRemoved();

    /// <summary>Called once when the component is attached.</summary>
    protected virtual void OnAttached()
    {
    }

    /// <summary>Called once when the component is removed from its object.</summary>
    protected virtual void OnRemoved()
    {
    }
}
