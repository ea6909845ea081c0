/*
 * Builds the report form in code and guides it through typing, sending and closing. Create adds
 * the component and runs Build at once, so the fields are set before the caller receives the form.
 * Each text change runs Validate, which enables the submit button; Submit locks the inputs, starts
 * the auto-close timer and hands the data to OnSumbitForm. Close ends the form once, whether the
 * close button, the timer or the owner calls it, and then raises OnFormClosed. The form sends
 * nothing itself; its subscriber does that.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Blitzora.Platform;
using Kelvane.SimpleAds;

namespace Kelvane.BugReport;

/// <summary>
/// The report form: e-mail and comment, sent with one button once both are valid; it then shows that it is sending
/// and closes itself a few seconds later.
/// </summary>
public sealed partial class BugReportForm : Component
{
    public const int SortingOrder = 31500;
    public const float SlideOffset = 1500f;
    public const float SlideDuration = 0.3f;
    /// <summary>
    /// Added to SlideDuration, this puts the panel at rest 0.5 seconds after the form is built.
    /// </summary>
    public const float SlideDelay = 0.2f;

    private RectTransform panel = null!;
    private Text title = null!;
    private Text emailLabel = null!;
    private Text commentLabel = null!;
    private Text submitLabel = null!;
    private Text sendingLabel = null!;
    private GameObject sendingIndicator = null!;
    private Button submitButton = null!;
    private Button closeButton = null!;
    private TextInput emailInput = null!;
    private TextInput commentInput = null!;
    private SequenceHandle? autoClose;
    /// <summary>
    /// Set once and not reset; Close, Submit and Validate check it, so they can still be called
    /// after the form has closed.
    /// </summary>
    private bool isClosed;

    public event Action<BugReportFormData>? OnSumbitForm;

    public event Action? OnFormClosed;

    /// <summary>Seconds between sending and closing.</summary>
    public float AutoCloseTimeout { get; set; } = 3f;

    public int CommentMinChars { get; private set; } = 5;

    public TextInput EmailInput => emailInput;

    public TextInput CommentInput => commentInput;

    public Button SubmitButton => submitButton;

    public Button CloseButton => closeButton;

    public RectTransform Panel => panel;

    /// <summary>
    /// The indicator's active flag is the sending state itself, with no separate field. Hiding the
    /// indicator elsewhere would let Submit run again.
    /// </summary>
    public bool IsSending => sendingIndicator.ActiveSelf;

    public bool IsClosed => isClosed;

    public string SendingText => sendingLabel.Content;

    public static BugReportForm Create(BugReportLocalization texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var canvas = Canvas.Create("[BugReportForm]", SortingOrder, World.Current);
        var form = canvas.GameObject.AddComponent<BugReportForm>();
        form.Build(canvas.GameObject, texts);
        return form;
    }

    /// <summary>
    /// Tests the text untrimmed, so a leading or trailing space makes it invalid.
    /// </summary>
    public static bool IsValidEmail(string? email) => !string.IsNullOrWhiteSpace(email) && EmailPattern().IsMatch(email);

    public void SetEmail(string? email) => emailInput.Value = email ?? string.Empty;

    /// <summary>
    /// Validates again at the end, since a new minimum can change the verdict without any change of
    /// text.
    /// </summary>
    public void SetCommentLimits(int minChars, int maxChars)
    {
        CommentMinChars = minChars;
        commentInput.CharacterLimit = maxChars;
        Validate();
    }

    /// <summary>
    /// With a minimum of 5, "crash" is long enough and "hang" is not. The maximum is not tested
    /// here; the input's CharacterLimit holds it.
    /// </summary>
    public bool CanSubmit => IsValidEmail(emailInput.Value) && commentInput.Value.Length >= CommentMinChars;

    public void Submit()
    {
        // Repeats the checks behind the button's state, because Submit is public and can be called
        // without the button.
        if (isClosed || IsSending || !CanSubmit)
        {
            return;
        }

        // Read before the inputs are locked and passed on as a record, so the subscriber does not
        // depend on the form staying open.
        var data = new BugReportFormData(emailInput.Value.Trim(), commentInput.Value);
        closeButton.GameObject.SetActive(false);
        submitLabel.GameObject.SetActive(false);
        emailInput.Interactable = false;
        commentInput.Interactable = false;
        submitButton.Interactable = false;
        sendingIndicator.SetActive(true);
        sendingLabel.GameObject.SetActive(true);
        // Started before the event below, so a subscriber that closes the form at once finds a
        // timer to cancel. It runs in real time and closes the form even when the report is still
        // on its way.
        autoClose = GameObject.World.Sequences.After(AutoCloseTimeout, Close, realTime: true, owner: this);
        OnSumbitForm?.Invoke(data);
    }

    public void Close()
    {
        if (isClosed)
        {
            return;
        }

        // Set before anything else, so a handler of OnFormClosed that calls Close again returns at
        // the check above.
        isClosed = true;
        autoClose?.Cancel();
        // Kept in a local because OnDestroy sets the event to null; reading it after Destroy could
        // find no subscribers left.
        var closed = OnFormClosed;
        GameObject.Destroy();
        closed?.Invoke();
    }

    protected override void Update()
    {
        if (IsSending)
        {
            // Adds 360 for each second of unscaled time, for example 6 in a frame of 1/60 second,
            // so the ring does not depend on the game's time scale.
            sendingIndicator.RectTransform!.Rotation += Time.UnscaledDeltaTime * 360f;
        }
    }

    /// <summary>
    /// Drops the subscribers without calling them; OnFormClosed is raised by Close alone.
    /// </summary>
    protected override void OnDestroy()
    {
        OnSumbitForm = null;
        OnFormClosed = null;
        base.OnDestroy();
    }

    private void Validate() => submitButton.Interactable = !isClosed && !IsSending && CanSubmit;

    /// <summary>
    /// Creates the widgets from back to front and connects their events last. The vertical offsets
    /// are fixed, not computed: the e-mail field covers 500 to 690, the next label begins at 760
    /// and the comment field covers 900 to 1600. Making one taller means moving those after it.
    /// </summary>
    private void Build(GameObject root, BugReportLocalization texts)
    {
        var backdrop = RectTransform.Create("Backdrop", root);
        backdrop.Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = Color.Black.WithAlpha(0.62f);

        panel = AdViewWidgets.Rounded(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(2500, 2300), Vector2.Zero, AdViewWidgets.Card, 100).RectTransform!;
        var card = panel.GameObject;
        title = AdViewWidgets.Label(card, "Title", new Vector2(0.5f, 0), new Vector2(2000, 220), new Vector2(0, 90), 140, AdViewWidgets.Title, bold: true);
        title.Content = texts.Localize(BugReportTextKeys.Title);

        emailLabel = Left(AdViewWidgets.Label(card, "EmailLabel", new Vector2(0.5f, 0), new Vector2(2200, 130), new Vector2(0, 360), 85, AdViewWidgets.Body, bold: true));
        emailLabel.Content = texts.Localize(BugReportTextKeys.EmailLabel);
        emailInput = Field(card, "Email", texts.Localize(BugReportTextKeys.EmailPlaceholder), 500, 190);
        emailInput.ContentType = InputContentType.EmailAddress;

        commentLabel = Left(AdViewWidgets.Label(card, "CommentLabel", new Vector2(0.5f, 0), new Vector2(2200, 130), new Vector2(0, 760), 85, AdViewWidgets.Body, bold: true));
        commentLabel.Content = texts.Localize(BugReportTextKeys.CommentLabel);
        commentInput = Field(card, "Comment", texts.Localize(BugReportTextKeys.CommentPlaceholder), 900, 700);
        commentInput.LineType = InputLineType.MultiLineNewline;
        commentInput.TextComponent!.Alignment = TextAlignment.UpperLeft;
        commentInput.TextComponent.WordWrap = true;
        commentInput.Placeholder!.Alignment = TextAlignment.UpperLeft;
        commentInput.Placeholder.WordWrap = true;

        submitButton = AdViewWidgets.Button(card, "Submit", new Vector2(0.5f, 1), new Vector2(1100, 240), new Vector2(0, -120), AdViewWidgets.Primary, Color.White, out submitLabel);
        submitLabel.Content = texts.Localize(BugReportTextKeys.SubmitLabel);
        submitButton.OnClick.AddListener(Submit);

        var indicator = RectTransform.Create("Sending", submitButton.GameObject);
        indicator.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(150, 0), new Vector2(0.5f, 0.5f));
        var ring = indicator.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.75f;
        ring.Color = Color.White;
        ring.RaycastTarget = false;
        sendingIndicator = indicator.GameObject;
        // Must be inactive before Validate runs below, since an active indicator means sending and
        // would keep the button disabled.
        sendingIndicator.SetActive(false);
        sendingLabel = AdViewWidgets.Label(submitButton.GameObject, "SendingLabel", new Vector2(0.5f, 0.5f), new Vector2(820, 200), new Vector2(90, 0), 80, Color.White, bold: true);
        sendingLabel.WordWrap = false;
        sendingLabel.AutoSize = true;
        sendingLabel.MinFontSize = 40;
        sendingLabel.Content = texts.Localize(BugReportTextKeys.Sending);
        sendingLabel.GameObject.SetActive(false);

        closeButton = AdViewWidgets.Button(card, "Close", new Vector2(1, 0), new Vector2(170, 170), new Vector2(-60, 60), AdViewWidgets.Secondary, AdViewWidgets.Title, out var cross);
        cross.Content = "X";
        closeButton.OnClick.AddListener(Close);

        emailInput.OnValueChanged.AddListener(_ => Validate());
        commentInput.OnValueChanged.AddListener(_ => Validate());
        // Sets the button's first state; the listeners above only act once a text changes.
        Validate();

        // Moves the finished panel out of place by SlideOffset, then tweens it back to zero, in
        // real time so that a paused game does not hold it.
        panel.AnchoredPosition = new Vector2(0, -SlideOffset);
        panel.TweenAnchoredPosition(Vector2.Zero, SlideDuration).SetDelay(SlideDelay).SetEase(Ease.OutBack).SetRealTime().SetLink(this);
    }

    private static Text Left(Text text)
    {
        text.Alignment = TextAlignment.MiddleLeft;
        return text;
    }

    private static TextInput Field(GameObject card, string name, string placeholder, float top, float height)
    {
        var input = TextInput.Create(card, name, placeholder, 80);
        input.GameObject.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(2200, height), new Vector2(0, top));
        input.GetComponent<Image>()!.Color = Color.FromHex("#EEEAF8");
        input.TextComponent!.Color = AdViewWidgets.Body;
        return input;
    }

    /// <summary>
    /// Each dot, dash, plus or apostrophe needs word characters on both sides, so "a..b" fails
    /// before the @. The part after the @ needs at least one dot.
    /// </summary>
    [GeneratedRegex(@"^\w+([-+.']\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*$")]
    private static partial Regex EmailPattern();
}
