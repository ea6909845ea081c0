namespace Kelvane.Navigation;

/// <summary>A condition a screen's descriptor puts on showing it; the base accepts everything.</summary>
public class NavigationHook
{
    public virtual bool Check(ScreenData destination, Dictionary<string, object?>? parameters) => true;
}
