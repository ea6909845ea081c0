namespace Kelvane.Navigation;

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
