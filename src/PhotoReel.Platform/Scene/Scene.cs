using System.Reflection;

namespace PhotoReel.Platform.Scene;

/// <summary>
/// One screen: its scene objects in scene order, their behaviours and routines. The scene
/// owns every object; behaviours only activate and deactivate them.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();

    public Scene(SceneContext context)
    {
        Context = context;
        Routines = new RoutineScheduler(context);
    }

    public SceneContext Context { get; }

    public RoutineScheduler Routines { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsOpen { get; private set; }

    public bool IsTornDown { get; private set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name, active);
        StructureChanged();
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            parent.AddChild(obj);
        }

        return obj;
    }

    /// <summary>The first object with that name, depth first in scene order, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = root.FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of a kind anywhere in the scene, in scene order.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var obj in AllObjects())
        {
            var c = obj.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    /// <summary>
    /// The scene plays again from its start: the replay clock (<see cref="SceneTime.ReplaySeconds"/>)
    /// starts over at 0 and every component with a history (<see cref="IReplayedFromStart"/>) is told,
    /// on active and inactive objects alike, in scene order.
    /// </summary>
    public void ReplayFromStart()
    {
        Context.Time.ReplayStart = Context.Time.SceneTimeDouble;
        foreach (var obj in AllObjects().ToArray())
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c is IReplayedFromStart replayed)
                {
                    try
                    {
                        replayed.ReplayFromStart();
                    }
                    catch (Exception ex)
                    {
                        Context.ReportException(c, "replay from the start", ex);
                    }
                }
            }
        }
    }

    /// <summary>Behaviours in scene order (the order the screen's objects and components were built).</summary>
    internal IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Opens the screen: creation calls in scene order, then activation calls.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        var ordered = OrderedBehaviours();
        foreach (var b in ordered)
        {
            if (b.SceneObject.ActiveInHierarchy && !b.Created)
            {
                b.Created = true;
                Call(b, "creation", b.RunCreate);
            }
        }

        foreach (var b in ordered)
        {
            if (b.IsAttached && b.SceneObject.ActiveInHierarchy && !b.Live)
            {
                Activate(b);
            }
        }
    }

    /// <summary>Closes the screen: deactivation calls, routines dropped, class-wide Instance slots cleared.</summary>
    public void Teardown()
    {
        if (IsTornDown)
        {
            return;
        }

        IsTornDown = true;
        foreach (var b in _behaviours.ToArray())
        {
            if (b.Live)
            {
                b.Live = false;
                Call(b, "deactivation", b.RunDeactivate);
            }
        }

        Routines.Clear();
        ClearInstanceSlots(_behaviours.Select(b => b.GetType().Assembly).Distinct());
        _behaviours.Clear();
        _roots.Clear();
        StructureChanged();
    }

    /// <summary>Every public static "Instance" field of every behaviour class in the assemblies goes back to empty.</summary>
    public static void ClearInstanceSlots(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (!typeof(Behaviour).IsAssignableFrom(type))
                {
                    continue;
                }

                var field = type.GetField("Instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (field is { IsInitOnly: false, IsLiteral: false } && !field.FieldType.IsValueType)
                {
                    field.SetValue(null, null);
                }
            }
        }
    }

    internal void Register(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        StructureChanged();
        if (IsOpen && behaviour.SceneObject.ActiveInHierarchy)
        {
            if (!behaviour.Created)
            {
                behaviour.Created = true;
                Call(behaviour, "creation", behaviour.RunCreate);
            }

            Activate(behaviour);
        }
    }

    internal void Unregister(Behaviour behaviour)
    {
        if (behaviour.Live)
        {
            behaviour.Live = false;
            Call(behaviour, "deactivation", behaviour.RunDeactivate);
        }

        Routines.StopOwnedBy(behaviour);
        _behaviours.Remove(behaviour);
        StructureChanged();
    }

    internal void OnActiveChanged(SceneObject root, bool nowActive)
    {
        if (!IsOpen || IsTornDown)
        {
            return;
        }

        var affected = new List<Behaviour>();
        Collect(root, affected);
        if (nowActive)
        {
            foreach (var b in affected)
            {
                if (b.IsAttached && b.SceneObject.ActiveInHierarchy && !b.Live)
                {
                    if (!b.Created)
                    {
                        b.Created = true;
                        Call(b, "creation", b.RunCreate);
                    }

                    Activate(b);
                }
            }
        }
        else
        {
            foreach (var b in affected)
            {
                if (b.Live && !b.SceneObject.ActiveInHierarchy)
                {
                    b.Live = false;
                    Call(b, "deactivation", b.RunDeactivate);
                }
            }

            Routines.StopOwnedByInactive();
        }
    }

    private void Activate(Behaviour b)
    {
        b.Live = true;
        Call(b, "activation", b.RunActivate);
    }

    private static void Collect(SceneObject obj, List<Behaviour> into)
    {
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b)
            {
                into.Add(b);
            }
        }

        foreach (var child in obj.Children)
        {
            Collect(child, into);
        }
    }

    private List<Behaviour>? _ordered;

    /// <summary>The scene's structure changed (an object or a behaviour came or went): the order is worked out again.</summary>
    internal void StructureChanged() => _ordered = null;

    /// <summary>
    /// Behaviours ordered as the objects stand in the scene, then by attachment order on each object.
    /// Kept until the structure changes, so a frame does not walk the tree for every step; a caller
    /// iterating it is not disturbed by a change, which makes a new list.
    /// </summary>
    internal List<Behaviour> OrderedBehaviours() => _ordered ??= BuildOrder();

    private List<Behaviour> BuildOrder()
    {
        var list = new List<Behaviour>(_behaviours.Count);
        foreach (var obj in AllObjects())
        {
            foreach (var c in obj.Components)
            {
                if (c is Behaviour b)
                {
                    list.Add(b);
                }
            }
        }

        return list;
    }

    internal void Call(Behaviour b, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Context.ReportException(b, what, ex);
        }
    }
}
