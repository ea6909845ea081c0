using Blitzora.Platform;

namespace Kelvane.Navigation;

/// <summary>What hiding a view does to its instance.</summary>
public enum HideBehaviour
{
    Destroy = 0,
    Deactivate = 1,
    Nothing = 2,
}

/// <summary>Whether a popup survives scene changes.</summary>
public enum PopupPersistenceMode
{
    /// <summary>Only when its descriptor is persistent.</summary>
    Inherit = 0,

    /// <summary>Always.</summary>
    Persistent = 1,

    /// <summary>Same as <see cref="Inherit"/>: a persistent descriptor still wins.</summary>
    NonPersistent = 2,
}

/// <summary>A named result token of a popup; two results are the same when their names are.</summary>
public sealed class PopupResult : IEquatable<PopupResult>
{
    public static readonly PopupResult Ok = new("Ok");
    public static readonly PopupResult Yes = new("Yes");
    public static readonly PopupResult No = new("No");

    public PopupResult(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public static bool operator ==(PopupResult? a, PopupResult? b) => a?.Name == b?.Name;

    public static bool operator !=(PopupResult? a, PopupResult? b) => !(a == b);

    public bool Equals(PopupResult? other) => other is not null && other.Name == Name;

    public override bool Equals(object? obj) => obj is PopupResult other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name);

    public override string ToString() => Name;
}

/// <summary>A condition a screen's descriptor puts on showing it; the base accepts everything.</summary>
public class NavigationHook
{
    public virtual bool Check(ScreenData destination, Dictionary<string, object?>? parameters) => true;
}

/// <summary>
/// Builds a view's objects: a root object named after the template, created inactive, a drawing layer of its
/// own (rect transform and canvas; popups get their sorting order from the manager) carrying the view
/// component, then filled in by the template's build step.
/// </summary>
public sealed class ViewTemplate
{
    private readonly Action<GameObject, UIView?> build;

    private ViewTemplate(string name, Type? viewType, Action<GameObject, UIView?> build)
    {
        Name = name;
        ViewType = viewType;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>The view component the template carries, or null for a template without one.</summary>
    public Type? ViewType { get; }

    public static ViewTemplate Create<TView>(string name, Action<GameObject, TView>? build = null) where TView : UIView, new() =>
        new(name, typeof(TView), (go, view) => build?.Invoke(go, (TView)view!));

    /// <summary>A template without a view component; the manager gives its instances a plain view.</summary>
    public static ViewTemplate Create(string name, Action<GameObject>? build = null) =>
        new(name, null, (go, _) => build?.Invoke(go));

    public bool Carries(Type viewType) => ViewType != null && viewType.IsAssignableFrom(ViewType);

    /// <summary>Creates the objects; the root stays inactive until the view is shown.</summary>
    internal GameObject Instantiate(World world, Type fallbackViewType)
    {
        var go = new GameObject(world, Name);
        go.SetActive(false);
        go.EnsureRect();
        if (go.GetComponent<Canvas>() == null)
        {
            go.AddComponent<Canvas>();
        }

        var view = (UIView)Activator.CreateInstance(ViewType ?? fallbackViewType)!;
        go.AddComponent(view);
        build(go, ViewType != null ? view : null);
        return go;
    }
}

/// <summary>Describes a screen: its name, its template and how its instance is kept.</summary>
public sealed class ScreenData
{
    private ScreenView? instance;

    public string Name { get; set; } = string.Empty;

    /// <summary>Without a template the screen can never be shown.</summary>
    public ViewTemplate? Template { get; set; }

    /// <summary>The instance is kept and reused instead of being re-created.</summary>
    public bool Recyclable { get; set; }

    /// <summary>An inactive instance is created when the manager starts.</summary>
    public bool WarmUp { get; set; }

    /// <summary>All must accept before the screen is shown, asked in order.</summary>
    public NavigationHook[] Hooks { get; set; } = [];

    /// <summary>The live instance, or null.</summary>
    public ScreenView? Instance
    {
        get => instance != null && !instance.IsDestroyed ? instance : null;
        internal set => instance = value;
    }

    /// <summary>Set the first time the screen is shown.</summary>
    public bool AlreadyShown { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>Describes a popup: its name, its template, whether one instance is reused and whether it survives scene changes.</summary>
public sealed class PopupData
{
    private PopupView? instance;

    public string Name { get; set; } = string.Empty;

    public ViewTemplate? Template { get; set; }

    /// <summary>One instance is kept and reused for every creation.</summary>
    public bool Recyclable { get; set; }

    public bool WarmUp { get; set; }

    /// <summary>The popup survives scene changes.</summary>
    public bool Persistent { get; set; }

    /// <summary>The kept instance of a recyclable popup, or null.</summary>
    public PopupView? Instance
    {
        get => instance != null && !instance.IsDestroyed ? instance : null;
        internal set => instance = value;
    }

    public override string ToString() => Name;
}
