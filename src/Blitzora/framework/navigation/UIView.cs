using Blitzora.Platform;

namespace Kelvane.Navigation;

/// <summary>
/// Base of screens and popups. A view hears the manager's one-second tick while enabled and is wired to the
/// back key through a <see cref="BackButtonHandler"/> on its own object.
/// </summary>
public abstract class UIView : Component
{
    private string name = string.Empty;
    private bool created;
    private bool tickSubscribed;

    /// <summary>The view's name; the object's name when none was given.</summary>
    public new string Name
    {
        get => string.IsNullOrEmpty(name) && GameObject != null ? GameObject.Name : name;
        set => name = value ?? string.Empty;
    }

    public HideBehaviour HideBehaviour { get; set; } = HideBehaviour.Destroy;

    /// <summary>Set when hiding destroyed the instance.</summary>
    public bool IsBeingDestroy { get; protected set; }

    public virtual void Show()
    {
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
        }

        OnEnter();
    }

    public virtual void Hide()
    {
        OnExit();
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        switch (HideBehaviour)
        {
            case HideBehaviour.Deactivate:
                GameObject.SetActive(false);
                break;
            case HideBehaviour.Destroy:
                IsBeingDestroy = true;
                GameObject.Destroy();
                break;
        }
    }

    public virtual void GoBack()
    {
    }

    public void ShowPopup(string popupName) => NavigationManager.Instance?.CreatePopup(popupName)?.Show();

    public void ShowPopup(PopupData popupData) => NavigationManager.Instance?.CreatePopup(popupData)?.Show();

    public void ShowPopup<T>() where T : PopupView => NavigationManager.Instance?.CreatePopup<T>()?.Show();

    public void ShowScreen(string screenName) => NavigationManager.Instance?.ShowScreen(screenName);

    public void ShowScreen(ScreenData screen) => NavigationManager.Instance?.ShowScreen(screen);

    public void ShowScreen(ScreenData screen, Dictionary<string, object?>? parameters) => NavigationManager.Instance?.ShowScreen(screen, parameters);

    /// <summary>Runs once, right after the template built the view's objects.</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnter()
    {
    }

    protected virtual void OnExit()
    {
    }

    /// <summary>Once a second, on the half-second of the wall clock, while the view is enabled.</summary>
    protected virtual void OnTick()
    {
    }

    /// <summary>The kept instance is about to be shown again: reset its content.</summary>
    protected internal virtual void OnRecycle()
    {
    }

    protected override void OnEnable()
    {
        var manager = NavigationManager.Instance;
        if (manager != null && !tickSubscribed)
        {
            manager.OnTick += OnTick;
            tickSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        var manager = NavigationManager.Instance;
        if (manager != null && tickSubscribed)
        {
            manager.OnTick -= OnTick;
        }

        tickSubscribed = false;
    }

    /// <summary>Wires the back key and names the view, then <see cref="OnCreated"/>; called once per instance.</summary>
    internal void NotifyCreated()
    {
        if (created)
        {
            return;
        }

        created = true;
        var back = GameObject.GetComponent<BackButtonHandler>();
        if (back != null && back.Enabled)
        {
            back.OnBack += GoBack;
        }

        if (string.IsNullOrEmpty(name))
        {
            name = GameObject.Name;
        }

        OnCreated();
    }
}
