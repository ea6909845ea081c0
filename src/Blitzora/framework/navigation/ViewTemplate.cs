using Blitzora.Platform;

namespace Kelvane.Navigation;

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
