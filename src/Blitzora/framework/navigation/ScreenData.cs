namespace Kelvane.Navigation;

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
