namespace Blitzora.Platform;

/// <summary>Text clipboard; the desktop host connects the system's, tests and headless runs keep it in memory.</summary>
public static class Clipboard
{
    private static string memory = string.Empty;

    /// <summary>Reads the system clipboard; null keeps the in-memory one.</summary>
    public static Func<string?>? Reader { get; set; }

    public static Action<string>? Writer { get; set; }

    public static string GetText()
    {
        try
        {
            return Reader?.Invoke() ?? memory;
        }
        catch (Exception e)
        {
            Log.Warning($"Clipboard - GetText() failed : {e.Message}");
            return memory;
        }
    }

    public static void SetText(string text)
    {
        memory = text ?? string.Empty;
        try
        {
            Writer?.Invoke(memory);
        }
        catch (Exception e)
        {
            Log.Warning($"Clipboard - SetText() failed : {e.Message}");
        }
    }
}
