namespace Kelvane.Navigation;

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
