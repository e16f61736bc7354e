// A scene object: a name, a layer, an active flag, a transform and an ordered list of components.
namespace Nightstep.Engine.Core;

public sealed class Entity
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private bool _isDestroyed;
    private bool _isBeingDestroyed;

    // ActiveInHierarchy as last worked out, valid while the context's activity stamp has not moved since
    private bool _activeInHierarchy;
    private int _activityStamp = -1;

    /// <summary>The sequence number the next added component gets: components keep their order by it.</summary>
    internal int _nextComponentSequence;

    /// <summary>Creates a live entity in the current scene (or a child of a template when parented to one).</summary>
    public Entity(string name = "Entity", Transform? parent = null)
        : this(name, parent?.Entity.IsTemplate ?? false)
    {
        if (parent is not null)
        {
            parent.AttachCopiedChild(Transform);
            _layer = parent.Entity._layer;
        }
        if (!IsTemplate)
        {
            Context.World.Register(this);
        }
    }

    private Entity(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        Context = EngineContext.Current;
        Transform = new Transform(this);
    }

    /// <summary>A template: an entity tree built once by content code, never run, only copied.</summary>
    public static Entity CreateTemplate(string name) => new(name, true);

    internal static Entity CreateCopyShell(string name, bool template) => new(name, template);

    public string Name { get; set; }

    /// <summary>The engine context the entity was made in: its world runs it.</summary>
    internal EngineContext Context { get; }

    public Transform Transform { get; }

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            var layer = Math.Clamp(value, 0, 31);
            if (layer != _layer)
            {
                _layer = layer;
                Context.LayerStamp++;
            }
        }
    }

    public bool IsTemplate { get; }

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            Context.ActivityChanged();
        }
    }

    /// <summary>Set while its destruction runs the hooks: it reads as inactive from then on.</summary>
    internal bool IsBeingDestroyed
    {
        get => _isBeingDestroyed;
        set
        {
            _isBeingDestroyed = value;
            Context.ActivityChanged();
        }
    }

    /// <summary>Queued for destruction at the frame's commit point.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>Creation order in the world; frame updates follow it.</summary>
    internal long Order { get; set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor too, and not being destroyed. Worked out again only after some entity's
    /// activity, parent or destruction changed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var stamp = Context.ActivityStamp;
            if (_activityStamp != stamp)
            {
                _activeInHierarchy = WorkOutActiveInHierarchy();
                _activityStamp = stamp;
            }
            return _activeInHierarchy;
        }
    }

    private bool WorkOutActiveInHierarchy()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!t.Entity._activeSelf)
            {
                return false;
            }
        }
        return !_isDestroyed && !_isBeingDestroyed;
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True for a live entity that has not been destroyed.</summary>
    public static bool IsAlive(Entity? entity) => entity is not null && !entity.IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var was = ActiveInHierarchy;
        _activeSelf = active;
        Context.ActivityChanged();
        if (!IsTemplate && !IsDestroyed && was != ActiveInHierarchy)
        {
            Context.World.PropagateActivation(this, !was);
        }
    }

    /// <summary>Sets the layer of this entity and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children)
        {
            c.Entity.SetLayerRecursively(layer);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (Activator.CreateInstance(type) is not Component c)
        {
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        }
        return AddComponent(c);
    }

    internal Component AddComponent(Component component)
    {
        component.Bind(this);
        component._sequence = _nextComponentSequence++;
        _components.Add(component);
        if (!IsTemplate && !IsDestroyed)
        {
            Context.World.OnComponentAdded(component);
        }
        return component;
    }

    internal void AddCopiedComponent(Component component)
    {
        component.Bind(this);
        component._sequence = _nextComponentSequence++;
        _components.Add(component);
    }

    internal void RemoveComponentNow(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // by index: asked many times a frame, and a list's enumerator is not inlined for reference types
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !IsTemplate && !child.Entity._activeSelf)
            {
                continue;
            }
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsTemplate && !_activeSelf)
        {
            return;
        }
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.Entity.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (IsTemplate || IsDestroyed)
        {
            return;
        }
        var now = ActiveInHierarchy;
        if (now != wasActive)
        {
            Context.World.PropagateActivation(this, now);
        }
    }

    public override string ToString() => Name;
}
