using System.Globalization;

namespace Kelvane.Navigation;

/// <summary>A full-screen view shown by the navigation manager, with the parameters of its last show.</summary>
public class ScreenView : UIView
{
    private Dictionary<string, object?>? parameters;

    public static event Action<ScreenView>? OnScreenShown;

    /// <summary>Copied from the descriptor. A recyclable screen is only deactivated when hidden.</summary>
    public bool Recyclable { get; set; } = true;

    public IReadOnlyDictionary<string, object?>? Parameters => parameters;

    public void SetScreenParameters(Dictionary<string, object?>? value) => parameters = value;

    /// <summary>The parameter as T (converted from text or another number type when it can be), else the default.</summary>
    public T GetScreenParameter<T>(string key, T defaultValue)
    {
        if (parameters == null || !parameters.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        if (value is T typed)
        {
            return typed;
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target) && !target.IsEnum)
        {
            try
            {
                return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                return defaultValue;
            }
        }

        return defaultValue;
    }

    public override void Hide()
    {
        if (!Recyclable)
        {
            base.Hide();
            return;
        }

        OnExit();
        if (GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }
    }

    public override void GoBack() => NavigationManager.Instance?.GoBack();

    protected override void OnEnter()
    {
        base.OnEnter();
        OnScreenShown?.Invoke(this);
    }

    internal static void ClearSubscribersForTests() => OnScreenShown = null;
}
