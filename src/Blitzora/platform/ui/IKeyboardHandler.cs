namespace Blitzora.Platform;

/// <summary>Keys and typed text for the selected object; return true from <see cref="OnKeyDown"/> to consume the key.</summary>
public interface IKeyboardHandler
{
    bool OnKeyDown(Key key, KeyModifiers modifiers);

    void OnTextInput(char character);
}
