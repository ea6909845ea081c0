namespace Kelvane.Navigation;

/// <summary>What hiding a view does to its instance.</summary>
public enum HideBehaviour
{
    Destroy = 0,
    Deactivate = 1,
    Nothing = 2,
}
