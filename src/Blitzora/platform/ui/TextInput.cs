using System.Numerics;
using System.Text;

namespace Blitzora.Platform;

/// <summary>
/// An editable text field. Click (or <see cref="EventSystem.SetSelected"/>) focuses it; typed characters arrive
/// composed from the keyboard layout or the IME, so accents such as é ç ñ ß work as typed. Enter is the done key
/// (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>); Escape leaves the field. Build one with <see cref="Create"/>.
/// </summary>
public sealed class TextInput : Selectable, ISelectHandler, IKeyboardHandler, IPointerClickHandler
{
    private const char MaskCharacter = '*';
    private readonly StringBuilder buffer = new();
    private string value = "";
    private int caret;
    private int characterLimit;
    private bool focused;
    private Image? caretImage;
    private double blinkStart;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the value when editing ends (done key, Escape, focus elsewhere).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the value when the done key is pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public UiEvent OnFocused { get; } = new();

    /// <summary>Shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The field whose rect clips the text and scrolls it sideways on one line (the text's parent by default).</summary>
    public RectTransform? TextArea { get; set; }

    public InputContentType ContentType { get; set; }

    public InputLineType LineType { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = Color.Black;

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && this.value.Length > characterLimit)
            {
                Value = this.value[..characterLimit];
            }
        }
    }

    public bool IsFocused => focused;

    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    public bool IsMultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Whether the caret is drawn now: while focused, half a second on, half a second off.</summary>
    public bool IsCaretLit => focused && ((long)((Time.RealtimeSinceStartup - blinkStart) * 2) % 2) == 0;

    /// <summary>The text typed so far. Setting it drops characters the line type forbids and applies the limit.</summary>
    public string Value
    {
        get => value;
        set
        {
            var clean = value ?? "";
            if (!IsMultiLine)
            {
                clean = clean.Replace("\r", "").Replace('\n', ' ');
            }

            if (characterLimit > 0 && clean.Length > characterLimit)
            {
                clean = clean[..characterLimit];
            }

            if (clean == this.value)
            {
                return;
            }

            this.value = clean;
            caret = Math.Min(caret, clean.Length);
            Refresh();
            OnValueChanged.Invoke(clean);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(string text)
    {
        value = text ?? "";
        caret = Math.Min(caret, value.Length);
        Refresh();
    }

    /// <summary>Builds a field: rounded background, clipped text area, placeholder and text.</summary>
    public static TextInput Create(GameObject parent, string name, string placeholder = "", float fontSize = 70f)
    {
        var rect = RectTransform.Create(name, parent);
        rect.SizeDelta = new Vector2(1400, 180);
        var background = rect.GameObject.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRect;
        background.CornerRadius = 30;
        var area = RectTransform.Create("Text Area", rect.GameObject);
        area.Stretch(40, 20, 40, 20);
        area.GameObject.AddComponent<RectMask>();

        var hint = RectTransform.Create("Placeholder", area.GameObject);
        hint.Stretch();
        var hintText = hint.GameObject.AddComponent<Text>();
        hintText.Content = placeholder;
        hintText.FontSize = fontSize;
        hintText.Color = new Color(0, 0, 0, 0.4f);
        hintText.Alignment = TextAlignment.MiddleLeft;
        hintText.RaycastTarget = false;

        var label = RectTransform.Create("Text", area.GameObject);
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.Black;
        text.Alignment = TextAlignment.MiddleLeft;
        text.RaycastTarget = false;

        var input = rect.GameObject.AddComponent<TextInput>();
        input.TextComponent = text;
        input.Placeholder = hintText;
        input.TextArea = area;
        input.Refresh();
        return input;
    }

    public void OnSelect()
    {
        if (!IsInteractable)
        {
            return;
        }

        focused = true;
        caret = value.Length;
        Refresh();
        OnFocused.Invoke();
    }

    public void OnDeselect()
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        Refresh();
        OnEndEdit.Invoke(value);
    }

    /// <summary>Puts the caret at the character nearest the pointer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!focused || TextComponent == null)
        {
            return;
        }

        var text = TextComponent;
        var rect = text.RectTransform.WorldRect;
        var scale = text.RectTransform.WorldScale;
        var local = new Vector2((eventData.Position.X - rect.X) / scale.X, (eventData.Position.Y - rect.Y) / scale.Y);
        var best = value.Length;
        var bestScore = float.MaxValue;
        for (var i = 0; i <= value.Length; i++)
        {
            var p = text.GetCaretLocalPosition(i, out var height);
            var dy = local.Y < p.Y ? p.Y - local.Y : local.Y > p.Y + height ? local.Y - p.Y - height : 0f;
            var score = (dy * 1000f) + Math.Abs(local.X - p.X);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        caret = best;
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Selection happens on press; nothing more to do, but the click must not reach a button below.
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        if (!focused)
        {
            return false;
        }

        var control = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.V when control:
                if (!ReadOnly)
                {
                    Insert(Clipboard.GetText());
                }

                return true;
            case Key.C when control:
                if (ContentType != InputContentType.Password)
                {
                    Clipboard.SetText(value);
                }

                return true;
            case Key.X when control:
                if (ContentType != InputContentType.Password && !ReadOnly)
                {
                    Clipboard.SetText(value);
                    Value = string.Empty;
                }

                return true;
            case Key.A or Key.C or Key.V or Key.X:
                return false;
            case Key.Backspace:
                if (!ReadOnly && caret > 0)
                {
                    caret--;
                    Value = value.Remove(caret, 1);
                }

                return true;
            case Key.Delete:
                if (!ReadOnly && caret < value.Length)
                {
                    SetAndKeepCaret(value.Remove(caret, 1));
                }

                return true;
            case Key.Left:
                caret = Math.Max(0, caret - 1);
                Refresh();
                return true;
            case Key.Right:
                caret = Math.Min(value.Length, caret + 1);
                Refresh();
                return true;
            case Key.Home:
                caret = 0;
                Refresh();
                return true;
            case Key.End:
                caret = value.Length;
                Refresh();
                return true;
            case Key.Enter:
                if (LineType == InputLineType.MultiLineNewline && (modifiers & KeyModifiers.Control) == 0)
                {
                    Insert("\n");
                    return true;
                }

                OnSubmit.Invoke(value);
                World.Current?.EventSystem.SetSelected(null);
                return true;
            case Key.Escape:
                World.Current?.EventSystem.SetSelected(null);
                return true;
            default:
                return false;
        }
    }

    public void OnTextInput(char character)
    {
        if (focused && !ReadOnly)
        {
            Insert(character.ToString());
        }
    }

    /// <summary>Inserts text at the caret as if typed (pasting): invalid characters are dropped, the limit applies.</summary>
    public void Insert(string text)
    {
        buffer.Clear();
        foreach (var c in text)
        {
            if (characterLimit > 0 && value.Length + buffer.Length >= characterLimit)
            {
                break;
            }

            if (Accepts(c, caret + buffer.Length, buffer))
            {
                buffer.Append(c);
            }
        }

        if (buffer.Length == 0)
        {
            return;
        }

        var inserted = buffer.Length;
        var next = value.Insert(caret, buffer.ToString());
        caret += inserted;
        Value = next;
        Refresh();
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void Update()
    {
        if (caretImage != null && focused)
        {
            // Blink on real time so a paused game still shows a live caret; each edit or move starts it lit.
            caretImage.Enabled = IsCaretLit;
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (focused)
        {
            World.Current?.EventSystem.SetSelected(null);
        }
    }

    private void SetAndKeepCaret(string text)
    {
        var keep = caret;
        Value = text;
        caret = Math.Min(keep, value.Length);
        Refresh();
    }

    private bool Accepts(char c, int position, StringBuilder pending)
    {
        if (c == '\n')
        {
            return IsMultiLine;
        }

        if (char.IsControl(c))
        {
            return false;
        }

        var full = value + pending.ToString();
        switch (ContentType)
        {
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !full.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !full.Contains('-')) || ((c == '.' || c == ',') && !full.Contains('.') && !full.Contains(','));
            case InputContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                return true;
        }
    }

    private void Refresh()
    {
        var text = TextComponent;
        if (text == null)
        {
            return;
        }

        text.RichText = false;
        text.WordWrap = IsMultiLine;
        text.Content = ContentType == InputContentType.Password ? new string(MaskCharacter, value.Length) : value;
        if (Placeholder != null)
        {
            Placeholder.Enabled = value.Length == 0;
        }

        UpdateCaret(text);
    }

    private void UpdateCaret(Text text)
    {
        if (caretImage == null)
        {
            var caretRect = RectTransform.Create("Caret", text.GameObject);
            caretRect.AnchorMin = Vector2.Zero;
            caretRect.AnchorMax = Vector2.Zero;
            caretRect.Pivot = Vector2.Zero;
            caretImage = caretRect.GameObject.AddComponent<Image>();
            caretImage.RaycastTarget = false;
        }

        caretImage.Color = CaretColor;
        blinkStart = Time.RealtimeSinceStartup;
        caretImage.Enabled = focused;
        var position = text.GetCaretLocalPosition(caret, out var lineHeight);
        var rect = caretImage.RectTransform;

        // A bar a tenth of the type size wide stays visible when the canvas is scaled down to a small window.
        var caretWidth = Math.Max(6f, text.FontSize * 0.1f);
        rect.SizeDelta = new Vector2(caretWidth, lineHeight * 0.9f);
        caretImage.Shape = ImageShape.RoundedRect;
        caretImage.CornerRadius = caretWidth / 2;
        // Centred on the gap between two letters, so it touches neither.
        rect.AnchoredPosition = new Vector2(Math.Max(0f, position.X - (caretWidth / 2)), position.Y + (lineHeight * 0.05f));

        // One line wider than its area scrolls so the caret stays in view.
        var area = TextArea ?? text.RectTransform.ParentRect;
        if (!IsMultiLine && area != null)
        {
            var width = area.Size.X;
            var shift = Math.Max(0f, position.X - width + rect.SizeDelta.X);
            text.RectTransform.AnchoredPosition = new Vector2(-shift, text.RectTransform.AnchoredPosition.Y);
        }
    }
}
