namespace Blitzora.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls, in order: Awake (once, when the object
/// first becomes active), OnEnable (each time it becomes active and enabled), Start (once, before its first
/// Update), Update and LateUpdate (every frame while active and enabled), OnDisable, and OnDestroy.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    public bool IsDestroyed { get; internal set; }

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                return;
            }

            enabled = value;
            GameObject.World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Removes this component from its object now (OnDisable, then OnDestroy).</summary>
    public void DestroyComponent() => GameObject.RemoveComponent(this);

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on every active component when the window gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Called on every active component when the application is paused (sent to background) or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called on every active component when the application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }
}
