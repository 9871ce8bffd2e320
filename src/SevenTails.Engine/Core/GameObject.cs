namespace SevenTails.Engine;

/// <summary>
/// A scene object: a name, a parent, children and components. Objects live in one runtime's scene;
/// those at the root that are marked <see cref="KeepAcrossScenes"/> survive a scene change.
/// Destroying an object destroys its children with it; the end-of-life calls run at the end of the
/// frame phase in which it was destroyed, and a destroyed object is never found or updated again.
/// </summary>
public sealed class GameObject
{
    readonly List<GameObject> _children = new();
    readonly List<Component> _components = new();

    /// <summary>Creates an object at the root of the current runtime's scene.</summary>
    public GameObject(string name) : this(GameRuntime.Current, name, null) { }

    internal GameObject(GameRuntime runtime, string name, GameObject? parent)
    {
        runtime.CheckMainThread("creating a scene object");
        Runtime = runtime;
        Name = name;
        runtime.Scene.Attach(this, parent);
    }

    public string Name { get; set; }
    public GameRuntime Runtime { get; }
    public GameObject? Parent { get; internal set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept alive when the scene changes (only meaningful for objects at the root).</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>Whether this object and its components take part in the frame; inactive parents make children inactive.</summary>
    public bool ActiveSelf { get; set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o.ActiveSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Finds an object anywhere in the current runtime's scene by name.</summary>
    public static GameObject? Find(string name) => GameRuntime.Current.Scene.Find(name);

    /// <summary>Adds a component; its creation call runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// Adds a component whose settings are made before its creation call runs: the values a scene
    /// sets on its components (a default language, a debug switch) are there when it wakes.
    /// </summary>
    public T AddComponent<T>(Action<T> setUp) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(setUp);
        var c = new T();
        setUp(c);
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        Runtime.CheckMainThread("GameObject.AddComponent");
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.GameObject = this;
        _components.Add(c);
        Runtime.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The direct child of that name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (!c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    public void SetParent(GameObject? parent)
    {
        Runtime.CheckMainThread("GameObject.SetParent");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become its own descendant");
        Runtime.Scene.Detach(this);
        Runtime.Scene.Attach(this, parent);
    }

    internal List<GameObject> ChildList => _children;

    /// <summary>Destroys this object, its children and their components.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        Runtime.Scene.Detach(this);
        Runtime.ScheduleDestroy(this);
    }

    void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _components) c.MarkDestroyed();
        foreach (var child in _children) child.MarkDestroyed();
    }

    public override string ToString() => $"GameObject({Name})";
}
