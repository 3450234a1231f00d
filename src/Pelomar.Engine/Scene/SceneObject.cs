using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// A node of the retained scene: a name, an active flag, a parent with ordered children, a
/// placement (position, scale, size) in layout units, a layer number and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;
    private OwnerSynchronizationContext? context;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Host = GameHost.Current;
        if (parent != null) SetParent(parent);
        else Host?.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>The host this object lives in (the one current when it was made).</summary>
    public GameHost? Host { get; }

    /// <summary>Position relative to the parent, in the parent's units; z smaller is nearer.</summary>
    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis in degrees; kept for layouts, not used in hit tests.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Size of the object's rectangle in its own units, centred on its position.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Layer number, used by layer masks (0 default, 2 ignores the pointer).</summary>
    public int Layer { get; set; }

    /// <summary>Kept when another screen is opened (service holders).</summary>
    public bool SurvivesScreenChange { get; set; }

    public bool IsDestroyed { get; private set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (parent == null || parent.ActiveInHierarchy);

    /// <summary>Shows or hides the object and its subtree.</summary>
    public void SetActive(bool value) => activeSelf = value;

    /// <summary>Uniform scale helper.</summary>
    public float Scale
    {
        set => LocalScale = new Vector3(value, value, value);
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = parent; p != null; p = p.parent) s *= p.LocalScale;
            return s;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            if (parent == null) return LocalPosition;
            return parent.WorldPosition + parent.WorldScale * LocalPosition;
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            var ps = parent.WorldScale;
            var d = value - parent.WorldPosition;
            LocalPosition = new Vector3(Div(d.X, ps.X), Div(d.Y, ps.Y), Div(d.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>The object's rectangle in world (layout) units: centre and full size.</summary>
    public (Vector2 Center, Vector2 Size) WorldRect
    {
        get
        {
            var p = WorldPosition;
            var s = WorldScale;
            return (new Vector2(p.X, p.Y), new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)));
        }
    }

    public void SetParent(SceneObject? newParent)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p != null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot be its own ancestor.");
        if (parent != null) parent.children.Remove(this);
        else Host?.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Host?.AddRoot(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        components.Add(component);
        Host?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) yield return t;
        foreach (var child in children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds a descendant by path of child names ("Scroll View/Viewport/Content"); a single
    /// name is looked up among the direct children first, then anywhere below.
    /// </summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!path.Contains('/'))
        {
            foreach (var c in children) if (c.Name == path) return c;
            return FindDeep(path);
        }
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys this object, its children and its components now.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in children.ToArray()) child.Destroy();
        IsDestroyed = true;
        foreach (var c in components.ToArray())
        {
            try { c.InvokeDestroy(); }
            catch (Exception e) { Log.Error($"OnDestroy of {c.GetType().Name} on '{Name}' failed: {e}"); }
        }
        if (parent != null) parent.children.Remove(this);
        else Host?.RemoveRoot(this);
        parent = null;
    }

    /// <summary>Destroys this object after the given number of seconds of frame time.</summary>
    public void Destroy(double delaySeconds)
    {
        var host = Host ?? throw new InvalidOperationException("No host.");
        host.Scheduler.AddDelayed(Destroy, delaySeconds);
    }

    /// <summary>The synchronisation context that runs continuations for this owner, dropping them once it is destroyed.</summary>
    internal OwnerSynchronizationContext Context =>
        context ??= new OwnerSynchronizationContext(Host?.Scheduler ?? throw new InvalidOperationException("No host."), this);

    public string PathName => parent == null ? Name : parent.PathName + "/" + Name;

    public override string ToString() => PathName;
}
