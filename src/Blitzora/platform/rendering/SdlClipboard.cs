/*
 * Install points the Clipboard's reader and writer at SDL calls, on Linux only, once a probe shows
 * the library can be called.
 */
using System.Runtime.InteropServices;

namespace Blitzora.Platform;

/// <summary>Connects <see cref="Clipboard"/> to the desktop clipboard through SDL (the library MonoGame already loads).</summary>
public static partial class SdlClipboard
{
    private const string Library = "libSDL2-2.0.so.0";

    public static void Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // Only whether the call succeeds matters, not its answer: the library is loaded on
            // first use, so a missing one shows up here, before either handler is assigned.
            _ = SDL_HasClipboardText();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"SdlClipboard - Install() no system clipboard : {e.Message}");
            return;
        }

        Clipboard.Reader = Read;
        Clipboard.Writer = text => _ = SDL_SetClipboardText(text);
    }

    private static string? Read()
    {
        var pointer = SDL_GetClipboardText();
        if (pointer == IntPtr.Zero)
        {
            return null;
        }

        // SDL allocated this buffer, so its own SDL_free must release it, after the text is copied
        // into a managed string and even if that copy throws.
        try
        {
            return Marshal.PtrToStringUTF8(pointer);
        }
        finally
        {
            SDL_free(pointer);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Library)]
    private static partial int SDL_HasClipboardText();

    [LibraryImport(Library)]
    private static partial void SDL_free(IntPtr memory);
}
