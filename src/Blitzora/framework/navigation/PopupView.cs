using Blitzora.Platform;

namespace Kelvane.Navigation;

/// <summary>
/// A modal view drawn above the screen. Created hidden; the caller configures it, subscribes to its events,
/// then shows it. Closing raises the result events, then hides it; hiding drops the per-popup subscribers.
/// </summary>
public class PopupView : UIView
{
    /// <summary>Drawing order of the first popup; the screen draws below it.</summary>
    public const int FirstSortingOrder = Canvas.PopupSortingOrder;

    private static readonly List<PopupView> allPopups = [];
    private int sortingOrder;
    private bool isClosing;

    public static event Action<PopupView>? OnPopupOpened;

    public static event Action<PopupView, PopupResult>? OnPopupClosed;

    public event Action? OnOpened;

    public event Action? OnClosed;

    public event Action<PopupResult>? OnResult;

    public event Action<PopupResult, object?>? OnResultWithData;

    /// <summary>The popups currently open, in opening order.</summary>
    public static IReadOnlyList<PopupView> AllPopups => allPopups;

    public string Identifier { get; set; } = string.Empty;

    public bool Recyclable { get; set; } = true;

    /// <summary>The result of closing without a choice (back key, close button).</summary>
    public PopupResult DefaultResult { get; set; } = PopupResult.Ok;

    public bool IsClosing => isClosing;

    public bool IsOpen => allPopups.Contains(this);

    /// <summary>Drawing order; also that of the popup's own canvas layer when it has one.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            ApplySortingOrder(value);
        }
    }

    public void Close() => Close(DefaultResult);

    /// <summary>Raises the result events, then hides the popup. A second close while closing, or once destroyed, is ignored.</summary>
    public virtual void Close(PopupResult result)
    {
        if (isClosing || IsDestroyed || IsBeingDestroy)
        {
            return;
        }

        isClosing = true;
        result ??= DefaultResult;
        OnResult?.Invoke(result);
        OnResultWithData?.Invoke(result, GetResultData());
        OnClosed?.Invoke();
        OnPopupClosed?.Invoke(this, result);
        Hide();
    }

    /// <summary>What the popup hands back with its result (an input popup returns its text).</summary>
    public virtual object? GetResultData() => null;

    public override void GoBack() => Close(DefaultResult);

    internal static void ResetForTests()
    {
        allPopups.Clear();
        OnPopupOpened = null;
        OnPopupClosed = null;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        GameObject.SetActive(false);
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        if (!allPopups.Contains(this))
        {
            allPopups.Add(this);
        }

        OnOpened?.Invoke();
        OnPopupOpened?.Invoke(this);
    }

    protected override void OnExit()
    {
        base.OnExit();
        allPopups.Remove(this);
        OnOpened = null;
        OnClosed = null;
        OnResult = null;
        OnResultWithData = null;
        isClosing = false;
    }

    protected override void OnDestroy()
    {
        // A popup destroyed while open (scene change) must not keep counting for drawing orders and lookups.
        allPopups.Remove(this);
        base.OnDestroy();
    }

    private void ApplySortingOrder(int value)
    {
        var canvas = GameObject?.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.SortingOrder = value;
        }
    }
}
