/*
 * Maintains the scene tree, works out which nodes are active, and owns their components.
 * ActiveInHierarchy is a cached result: SetActive, SetParent and Destroy change its inputs, and
 * UpdateActiveInHierarchy carries the change down the subtree, passing affected components to
 * World.RefreshEnabled. An object without a parent is registered as a root with its World instead.
 * Destruction first deactivates the subtree, then marks and notifies it, and finally unlinks the
 * top object.
 */
namespace Blitzora.Platform;

/// <summary>
/// A node of the scene: a name, a parent, ordered children and components. Inactive objects and their
/// subtrees receive no callbacks. Partial so that the drawing layer adds its rect transform data.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<Component> components = [];
    private readonly List<GameObject> children = [];
    /// <summary>
    /// The object's own switch, kept while an ancestor is inactive so that it applies again when
    /// the ancestor returns.
    /// </summary>
    private bool activeSelf = true;

    public GameObject(string name, GameObject? parent = null)
        : this(World.Current ?? throw new InvalidOperationException("No world is running."), name, parent)
    {
    }

    public GameObject(World world, string name, GameObject? parent = null)
    {
        World = world;
        Name = name;
        // Runs before the object is linked, so Parent is still null here.
        InitializeRect();
        if (parent != null)
        {
            if (parent.World != world)
            {
                throw new ArgumentException("Parent belongs to another world.", nameof(parent));
            }

            Parent = parent;
            parent.children.Add(this);
        }
        else
        {
            world.AddRoot(this);
        }

        // Set directly, since a new object has no components or children to notify.
        ActiveInHierarchy = activeSelf && (Parent?.ActiveInHierarchy ?? true);
    }

    public World World { get; }

    public string Name { get; set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene loads (only meaningful on a root object).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>
    /// Searches the sibling list, so the cost grows with the number of siblings.
    /// </summary>
    public int SiblingIndex => Parent != null ? Parent.children.IndexOf(this) : World.RootIndex(this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        // GameObject is declared non-null but starts as null, which is how an unattached component
        // is recognised.
        if (component.GameObject != null)
        {
            throw new InvalidOperationException("Component already belongs to an object.");
        }

        component.GameObject = this;
        components.Add(component);
        OnComponentAdded(component);
        // Comes last so that callbacks it sets off already find the component linked and listed.
        World.RefreshEnabled(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            // T may be an interface. Destroyed components are skipped because they are marked
            // while still in the list.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Evaluated lazily: adding or removing a component inside a loop over the result makes the
    /// enumeration throw. GetComponentsInChildren returns a separate list instead.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                yield return t;
            }
        }
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless inactive objects are included,
    /// an inactive one hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Checks direct children before going deeper, so a direct child wins over a grandchild of the
    /// same name under an earlier sibling. Inactive objects are found too.
    /// </summary>
    public GameObject? FindChild(string name, bool recursive = true)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        if (recursive)
        {
            foreach (var child in children)
            {
                var found = child.FindChild(name, true);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Moves the object under another parent (null: to the scene root), at the end or at an index.</summary>
    public void SetParent(GameObject? parent, int index = -1)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        // Starts at the new parent itself, which also catches an object being its own parent, and
        // runs before any unlinking so that a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }

        // Unlinking first means the index counts the siblings without this object: in A, B, C,
        // moving A to index 2 under the same parent gives B, C, A.
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            // An index out of range appends, unlike SetSiblingIndex, which clamps a negative one
            // to the front.
            if (index < 0 || index > parent.children.Count)
            {
                parent.children.Add(this);
            }
            else
            {
                parent.children.Insert(index, this);
            }
        }
        else
        {
            World.AddRoot(this, index);
        }

        // The new ancestors may differ in activity; if the result is the same, no component is
        // refreshed.
        UpdateActiveInHierarchy();
        OnHierarchyChanged();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? World.RootList;
        list.Remove(this);
        // The count is read after the removal, so the int.MaxValue from SetAsLastSibling becomes
        // the end of the list.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Destroys the object, its children and components now.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Disable the whole subtree first so OnDisable always precedes OnDestroy.
        if (ActiveInHierarchy)
        {
            activeSelf = false;
            UpdateActiveInHierarchy();
        }

        DestroySubtree();
        // Only the top object is unlinked, and only after the callbacks, so during OnDestroy the
        // path to the root is still intact.
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    public override string ToString() => Parent == null ? Name : Parent + "/" + Name;

    internal void RemoveComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        var wasEnabled = component.EnabledCalled;
        // Marked before any callback, so an OnDisable or OnDestroy that removes the component
        // again returns at the check above.
        component.IsDestroyed = true;
        if (wasEnabled)
        {
            World.DisableNow(component);
        }

        // A component that never woke gets no OnDestroy.
        if (component.Awoken)
        {
            World.Invoke(component, static c => c.OnDestroy(), "OnDestroy");
        }

        components.Remove(component);
        OnComponentRemoved(component);
    }

    private void DestroySubtree()
    {
        // Set first so that a Destroy call on this object from a callback returns at once.
        // Children go before this object's own components, both from last to first. OnDisable is
        // not handled here because Destroy has already deactivated the subtree.
        IsDestroyed = true;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].DestroySubtree();
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            c.IsDestroyed = true;
            if (c.Awoken)
            {
                World.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }
        }

        OnDestroyed();
    }

    private void UpdateActiveInHierarchy()
    {
        // Reads the parent's cached value, so a parent must be updated before its children.
        var now = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        // An unchanged node ends the walk, as nothing below it can change either: a child switched
        // off itself stays off when its parent turns on.
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;

        // Parents before children when enabling; children before parents when disabling.
        if (now)
        {
            RefreshComponents();
        }

        // Iterates over a copy because callbacks may add, move or destroy children meanwhile.
        foreach (var child in children.ToArray())
        {
            child.UpdateActiveInHierarchy();
        }

        if (!now)
        {
            RefreshComponents();
        }
    }

    private void RefreshComponents()
    {
        foreach (var c in components.ToArray())
        {
            World.RefreshEnabled(c);
        }
    }

    /// <summary>
    /// Fills one shared list, parents before children, rather than building a list per level.
    /// </summary>
    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in children)
        {
            child.CollectComponents(list, includeInactive);
        }
    }

    /// <summary>
    /// Calls to a partial hook vanish when no part implements it. OnDestroyed runs after the
    /// components' OnDestroy, and OnComponentRemoved once the component has left the list.
    /// </summary>
    partial void InitializeRect();

    partial void OnHierarchyChanged();

    partial void OnDestroyed();

    partial void OnComponentAdded(Component component);

    partial void OnComponentRemoved(Component component);
}
