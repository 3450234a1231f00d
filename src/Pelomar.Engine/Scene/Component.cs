namespace Pelomar.Engine;

/// <summary>
/// Behaviour attached to a scene object. The host calls Awake when it is added, Start before
/// its first Update, Update once a frame while the object is active, and OnDestroy when the
/// object goes. Async work started from these calls belongs to the object.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("Component is not attached.");

    public bool Enabled { get; set; } = true;

    public bool IsDestroyed => owner == null || owner.IsDestroyed;

    internal bool Started { get; set; }

    internal bool Awoken { get; set; }

    public GameHost Host => owner?.Host ?? GameHost.Current ?? throw new InvalidOperationException("No host.");

    internal void Attach(SceneObject o) => owner = o;

    internal void InvokeDestroy() => OnDestroy();

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    /// <summary>Runs after every Update of the frame (draw preparation, uploads).</summary>
    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts an asynchronous operation owned by this component's object.</summary>
    public Task StartOperation(Func<Task> body) => Operation.Start(Owner, body);

    public Task<T> StartOperation<T>(Func<Task<T>> body) => Operation.Start(Owner, body);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
}
