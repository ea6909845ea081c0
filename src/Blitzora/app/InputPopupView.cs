/*
 * Runs a popup that asks for a text and decides when it may be confirmed. Build creates the field,
 * the error line and the OK button, and sends both the button and the field's submit event to
 * Submit. Each change of the text marks the popup dirty and calls Validate, which sets the message
 * and the state of OK; Submit then relies on that state alone. The setters configure one use of
 * the popup, and ResetContent clears what they set when the instance is created or recycled, so
 * they have to be called after that.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Asks for a text: one or several lines, a character limit, a content type, and checkers whose first failure
/// is shown under the field. OK stays disabled while the text is empty or a checker fails. Its result data is
/// the typed text, whatever the result.
/// </summary>
public class InputPopupView : StandardPopupView
{
    public const int DefaultCharacterLimit = 255;
    private const float ErrorSize = 72f;

    private TextInput inputField = null!;
    private RectTransform inputLayout = null!;
    private Text titleText = null!;
    private Text contentText = null!;
    private Text buttonText = null!;
    private Text errorMessageText = null!;
    private Button okButton = null!;
    private IInputChecker[] inputCheckers = [];
    private int linesNb = 1;
    /// <summary>
    /// True once the text has changed other than through SetInputValue or a reset. Validate skips
    /// the checkers while it is false.
    /// </summary>
    private bool isDirty;

    /// <summary>Height of one line of the field: 130 until the template's own is read.</summary>
    public float LineHeight { get; private set; } = 130f;

    public TextInput InputField => inputField;

    public Button OkButton => okButton;

    public string TitleText => titleText.Content;

    public string ContentText => contentText.Content;

    public string ButtonLabel => buttonText.Content;

    public string InputValue => inputField.Value;

    public bool IsDirty => isDirty;

    /// <summary>The checker message shown, or null while none is.</summary>
    public string? ErrorMessage => errorMessageText.Enabled ? errorMessageText.Content : null;

    public float InputHeight => inputLayout.SizeDelta.Y;

    protected override GameObject KeyboardTarget => inputField.GameObject;

    public static void Build(GameObject root, InputPopupView view)
    {
        view.DefaultResult = PopupResult.No;
        view.BuildFrame(root, closeButton: true);
        view.titleText = view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true);
        view.contentText = view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor);

        view.inputField = TextInput.Create(view.Panel!.GameObject, "Input", string.Empty, 84f);
        view.inputField.CaretColor = PopupWidgets.AccentColor;
        view.inputField.GetComponent<Image>()!.Color = PopupWidgets.FieldColor;
        view.inputLayout = view.inputField.GameObject.RectTransform!;
        view.inputLayout.AnchorMin = Vector2.Zero;
        view.inputLayout.AnchorMax = new Vector2(1, 0);
        view.inputLayout.Pivot = new Vector2(0.5f, 0);
        view.inputLayout.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, 190);
        view.inputLayout.AnchoredPosition = Vector2.Zero;
        // Measured through a lambda, so a later line count or LineHeight takes effect at the next
        // layout.
        view.AddPart(view.inputLayout, () => view.LineHeight * view.linesNb);
        view.inputField.OnValueChanged.AddListener(_ =>
        {
            view.isDirty = true;
            view.Validate();
        });
        view.inputField.OnSubmit.AddListener(_ => view.Submit());

        view.errorMessageText = PopupWidgets.CreateText(view.Panel.GameObject, "Error", ErrorSize, PopupWidgets.ErrorColor, bold: true);
        // A hidden message still takes 72 * 1.25 = 90 units, so a message no taller than that
        // appears without resizing the panel.
        view.AddPart(view.errorMessageText.RectTransform, () => view.errorMessageText.Enabled ? Math.Max(view.errorMessageText.PreferredHeight, ErrorSize * 1.25f) : ErrorSize * 1.25f);

        view.okButton = view.AddRowButton("Ok", primary: true, out view.buttonText);
        view.okButton.OnClick.AddListener(view.Submit);
    }

    public void SetTitle(string? title)
    {
        titleText.Content = title ?? string.Empty;
        titleText.GameObject.SetActive(!string.IsNullOrWhiteSpace(title));
        Relayout();
    }

    public void SetContent(string? text)
    {
        contentText.Content = text ?? string.Empty;
        contentText.GameObject.SetActive(contentText.Content.Length > 0);
        Relayout();
    }

    public void SetPlaceholder(string? placeholder)
    {
        if (inputField.Placeholder != null)
        {
            inputField.Placeholder.Content = placeholder ?? string.Empty;
        }
    }

    /// <summary>One line, or several with new lines allowed and the field as tall as the lines.</summary>
    public void SetLinesNb(int lines)
    {
        // Zero and negative counts become one line, which keeps the field's height from vanishing.
        linesNb = Math.Max(1, lines);
        inputField.LineType = linesNb == 1 ? InputLineType.SingleLine : InputLineType.MultiLineNewline;
        var alignment = linesNb == 1 ? TextAlignment.MiddleLeft : TextAlignment.UpperLeft;
        if (inputField.TextComponent != null)
        {
            inputField.TextComponent.Alignment = alignment;
            inputField.TextComponent.WordWrap = linesNb > 1;
        }

        if (inputField.Placeholder != null)
        {
            inputField.Placeholder.Alignment = alignment;
        }

        Relayout();
    }

    public void SetMaxChar(int characterLimit) => inputField.CharacterLimit = characterLimit;

    public void SetContentType(InputContentType contentType) => inputField.ContentType = contentType;

    /// <summary>Sets the text as the caller's starting value; it doesn't count as the player typing.</summary>
    public void SetInputValue(string? value)
    {
        // Assigning the value can run the change listener, which sets the flag and validates as if
        // the player had typed. The flag is put back and Validate runs again, so a message raised
        // in between is withdrawn.
        var dirty = isDirty;
        inputField.Value = value ?? string.Empty;
        isDirty = dirty;
        Validate();
    }

    public void SetButtonLabel(string? label) =>
        buttonText.Content = string.IsNullOrWhiteSpace(label) ? "text.ok".Localize() : label;

    public void SetCheckers(IEnumerable<IInputChecker>? checkers)
    {
        // Null means no rules, and null entries are dropped because Validate calls each checker
        // without a test. The order is kept, as it decides which message wins. The array also
        // means a lazy sequence is read once, not at each keystroke.
        inputCheckers = checkers?.Where(c => c != null).ToArray() ?? [];
        Validate();
    }

    public override object? GetResultData() => inputField.Value;

    /// <summary>Hides the message and disables OK, then shows the first failing checker's message or enables OK for a non-empty text.</summary>
    public void Validate()
    {
        SetError(null);
        okButton.Interactable = false;
        var value = inputField.Value;
        // A text the player has not touched is not checked: a starting value "ab" with a minimum
        // of 3 characters shows no message and leaves OK enabled. Once the player edits it to "a",
        // the checker fails and OK is disabled.
        if (isDirty)
        {
            foreach (var checker in inputCheckers)
            {
                if (checker.HasError(value))
                {
                    SetError(checker.Error);
                    return;
                }
            }
        }

        // Reached when no checker failed or none was asked. Blanks count as text here; refusing
        // them is up to a checker.
        okButton.Interactable = value.Length > 0;
    }

    protected internal override void Submit()
    {
        // The field's submit event arrives here without passing through the button, so the
        // button's state has to be tested again.
        if (okButton.Interactable)
        {
            Close(PopupResult.Ok);
        }
    }

    /// <summary>Typing after the field lost the keyboard goes back into the field.</summary>
    protected internal override void OnTextTyped(char character)
    {
        // Selecting the field gives it the keyboard again. The character that led here was
        // delivered to the popup, so it is inserted by hand or it would be lost.
        GameObject.World.EventSystem.SetSelected(inputField.GameObject);
        inputField.Insert(character.ToString());
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // Read before ResetContent, whose layout requests may resize the field to the default
        // LineHeight. If the 190 set in Build is still there, it becomes the height of one line,
        // and three lines then measure 570.
        var preferred = inputLayout.SizeDelta.Y;
        ResetContent();
        if (preferred > 0)
        {
            LineHeight = preferred;
        }

        // ResetContent asked for its layouts with the old LineHeight, so another is needed.
        Relayout();
    }

    protected override void OnRecycle()
    {
        base.OnRecycle();
        ResetContent();
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        Validate();
    }

    private void SetError(string? message)
    {
        var shown = !string.IsNullOrEmpty(message);
        errorMessageText.Content = message ?? string.Empty;
        // Layout is requested only when the message appears or disappears. Validate hides it
        // before showing another, so a replaced message still gets measured.
        if (errorMessageText.Enabled != shown)
        {
            errorMessageText.Enabled = shown;
            Relayout();
        }
    }

    /// <summary>
    /// Leaves an empty text, no message and OK disabled. The value is set without notifying so the
    /// listener does not mark it as typed, and the flag is cleared before the last Validate.
    /// LineHeight is kept, since it belongs to the field and not to one use.
    /// </summary>
    private void ResetContent()
    {
        inputCheckers = [];
        SetPlaceholder(null);
        inputField.ContentType = InputContentType.Standard;
        inputField.CharacterLimit = DefaultCharacterLimit;
        SetLinesNb(1);
        inputField.SetValueWithoutNotify(string.Empty);
        SetTitle(null);
        SetContent(null);
        SetButtonLabel(null);
        isDirty = false;
        Validate();
    }
}
