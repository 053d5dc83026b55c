namespace PhotoReel.Platform.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a parent and children, a transform, a layout
/// rectangle and attached components. Active in the hierarchy only when it and all its
/// parents are active.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf;

    internal SceneObject(Scene scene, string name, bool active)
    {
        Scene = scene;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public Transform Transform { get; }

    /// <summary>Where the object sits inside its parent's rectangle, in canvas units.</summary>
    public RectLayout Rect { get; set; }

    /// <summary>Layers let cameras pick what they see (a bit mask).</summary>
    public int Layer { get; set; } = 1;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
        {
            Scene.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    public void AddChild(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        Scene.StructureChanged();
    }

    /// <summary>A direct child with exactly this name, or null; deeper descendants are not searched.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>This object or any descendant with the name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        if (string.Equals(Name, name, StringComparison.Ordinal))
        {
            return this;
        }

        foreach (var child in _children)
        {
            var found = child.FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        _components.Add(component);
        component.RunAttached();
        if (component is Behaviour behaviour)
        {
            Scene.Register(behaviour);
        }

        return component;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.OfType<T>();

    public bool RemoveComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!_components.Remove(component))
        {
            return false;
        }

        if (component is Behaviour behaviour)
        {
            Scene.Unregister(behaviour);
        }

        component.RunRemoved();
        component.Detach();
        return true;
    }

    /// <summary>The rectangle in canvas coordinates: the parents' offsets added up.</summary>
    public RectLayout WorldRect
    {
        get
        {
            if (Parent is null)
            {
                return Rect;
            }

            var p = Parent.WorldRect;
            return new RectLayout(p.X + Rect.X, p.Y + Rect.Y, Rect.Width, Rect.Height);
        }
    }

    public override string ToString() => Name;
}
