/*
 * Lets the player edit a pseudonym, a hue and an evolution, with a live mascot preview, and saves
 * them to the profile. Build creates the tree, fills the view's fields and wires the buttons;
 * OnCreated then listens to the slider, and the first OnEnter loads the profile into the controls.
 * From there slider moves and evolution presses update CurrentHue255Based and CurrentEvol along
 * with the preview. UpdateCharacter sends those two and the typed text, so an edit has no effect
 * on the profile until OnDone runs. Two conversion methods map between slider position and the
 * stored hue of 0 to 255.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>
/// The mascot's wardrobe, opened from the home screen's mascot: the pseudonym, the colour on a hue slider and the
/// evolution among those unlocked. Done saves through the backend and goes home; a refusal (a pseudonym the
/// server does not take, an evolution still locked) shows the server's reason and keeps the screen.
/// </summary>
public class CharacterCustomizationScreenView : BaseScreenView
{
    public const string ScreenName = "CharacterCustomization";

    /// <summary>Slider steps taken by one press of Left or Right.</summary>
    public const float KeyStep = 1f / 72f;

    // The mascot's column and the choices' panel side by side, clear of each other and of the canvas's sides.
    private const float StageWidth = 1500f;
    private const float PanelWidth = 1900f;
    private const float SideMargin = 100f;
    private const float ColumnGap = 100f;

    private static readonly Color Background = Color.FromHex("#2B1B66");

    private readonly List<CharacterEvolSelector> selectors = [];
    private RectTransform avatarContainer = null!;
    /// <summary>
    /// Arrange owns the x positions of the stage, the panel and the avatar container, and the
    /// stage's width; Build sets their heights and y positions.
    /// </summary>
    private RectTransform stage = null!;
    private RectTransform panel = null!;
    /// <summary>
    /// Canvas width of the last layout; -1 matches no real width, so the first Arrange does its
    /// work.
    /// </summary>
    private float arrangedWidth = -1;
    private RectTransform characterEvolSelectorsContainer = null!;
    private GameObject evolSection = null!;
    /// <summary>
    /// The coloured face inside the slider's white ring, assigned by BuildHueSlider and repainted
    /// whenever the hue changes.
    /// </summary>
    private Image sliderImage = null!;
    /// <summary>
    /// Set by the first OnEnter, so that coming back to the screen neither overwrites edits nor
    /// adds the selectors twice.
    /// </summary>
    private bool started;
    /// <summary>
    /// True from OnDone until the save is answered; OnDone ignores further calls meanwhile.
    /// </summary>
    private bool saving;

    public static ScreenData Descriptor { get; } = new()
    {
        Name = ScreenName,
        Template = ViewTemplate.Create<CharacterCustomizationScreenView>("CharacterCustomizationScreen", Build),
        Recyclable = false,
    };

    /// <summary>
    /// Offset in degrees between the slider's left end and hue 0. BuildHueSlider paints the track
    /// from it once, so changing it later leaves the track's colours out of step with the values
    /// the slider gives.
    /// </summary>
    public float HueShift { get; set; } = 60f;

    public int CurrentHue255Based { get; private set; }

    public int CurrentEvol { get; private set; } = 1;

    public Avatar? AvatarView { get; private set; }

    public TextInput NickInput { get; private set; } = null!;

    public Slider HueSlider { get; private set; } = null!;

    public Color SliderHandleColor => sliderImage.Color;

    public Button DoneButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public IReadOnlyList<CharacterEvolSelector> EvolSelectors => selectors;

    /// <summary>Where Done and Close go; the navigation's home screen when unset.</summary>
    public ScreenData? HomeScreenData { get; set; }

    public bool IsSaving => saving;

    public static void Register() => NavigationRegistry.RegisterScreen(Descriptor);

    /// <summary>
    /// Full saturation and brightness, so only the hue varies; dividing by 255 brings the stored
    /// hue into the 0 to 1 range.
    /// </summary>
    public static Color GetSliderColor(int hue255Based) => ColorSwapMaterial.FromHsv(hue255Based / 255f, 1f, 1f);

    public float GetSliderValueFor255BasedHue(int hue)
    {
        // Scales the hue to 0 to 359 degrees and shifts it. With the default shift, hue 0 gives 60
        // / 359, about 0.167, and hue 255 gives 419, which wraps to 60 and so shares that
        // position.
        var x = (hue * 359f / 255f) + HueShift;
        if (x > 359f)
        {
            // One subtraction is enough while the hue is at most 255 and the shift at most 359.
            // Hue 213 gives about 359.9, which wraps to 0.9, just inside the left end.
            x -= 359f;
        }

        return x / 359f;
    }

    public int Get255BasedHueForSlider(float sliderValue)
    {
        // Undoes the shift. At 0.5 with the default shift this is 179.5 - 60 = 119.5 degrees,
        // which the last line turns into 84.
        var y = (sliderValue * 359f) - HueShift;
        if (y < 0f)
        {
            // Positions left of the shift wrap to the top of the hue range: slider 0 gives -60,
            // then 300, and finally 213.
            y += 360f;
        }

        // The cast drops the fraction, so the largest possible angle, just under 360, still gives
        // 255 and the result fits the stored range.
        return (int)(y * 255f / 359f);
    }

    /// <summary>
    /// Replaces the preview with a new avatar and marks the chosen selector. The color argument is
    /// only recorded as the current hue; the avatar itself is tinted from the slider's position, so
    /// the slider must exist before this is called.
    /// </summary>
    public void ShowAvatar(int color, int evol)
    {
        if (avatarContainer.GameObject.Children.Count > 0)
        {
            // The container holds one avatar at a time, so removing the first child clears the
            // previous preview.
            avatarContainer.GameObject.Children[0].Destroy();
        }

        CurrentHue255Based = color;
        CurrentEvol = evol;
        AvatarView = Avatar.Create(evol, avatarContainer.GameObject, Get255BasedHueForSlider(HueSlider.Value));
        AvatarView.GameObject.RectTransform!.Stretch();
        AvatarView.SetLocalPlayer();
        foreach (var selector in selectors)
        {
            // Resets the others as well as marking the chosen one, so a single selector is gold.
            // With no selectors yet the loop does nothing, which is why OnEnter calls this method
            // again after creating them.
            selector.GetComponent<Image>()!.Color = selector.Evol == evol ? PopupWidgets.GoldColor : HomeWidgets.ButtonFace;
        }
    }

    /// <summary>
    /// Keeps the hue: picking an evolution changes the body only.
    /// </summary>
    public void OnEvolSelect(int evol) => ShowAvatar(CurrentHue255Based, evol);

    /// <summary>
    /// Runs for drags and for key nudges alike, and tints the existing avatar in place rather than
    /// building a new one for each slider move.
    /// </summary>
    public void OnHueValueChanged(float val)
    {
        CurrentHue255Based = Get255BasedHueForSlider(val);
        sliderImage.Color = GetSliderColor(CurrentHue255Based);
        // The slider can move before the first ShowAvatar, when there is no avatar to tint.
        AvatarView?.ChangeColorHue(CurrentHue255Based);
    }

    /// <summary>Saves the typed pseudonym, the hue and the evolution; <paramref name="callback"/> gets the outcome.</summary>
    public void UpdateCharacter(Action<bool>? callback)
    {
        var profile = UserManager.Instance.Profile;
        // Trimmed before both the comparison and the save, so spaces around an unchanged name do
        // not count as an edit.
        var pseudo = NickInput.Value.Trim();
        if (pseudo != profile.Pseudo)
        {
            // Sent before the backend answers, so it records an attempt to change the name,
            // including one that is then refused.
            TrackerManager.TrackEvent("pseudo_updated");
        }

        // The profile's item is passed back as it is because this screen does not edit it.
        profile.SetAvatar(pseudo, CurrentHue255Based, profile.Item, CurrentEvol, callback);
    }

    /// <summary>Saves, then goes home; on a refusal the error popup has the server's reason and the screen stays.</summary>
    public void OnDone()
    {
        // The Done button, Enter in the pseudonym field and the keyboard component all end up
        // here, so a second press during a save must not send another.
        if (saving)
        {
            return;
        }

        Log.Info("CharacterCustomizationScreenView - OnDone()");
        saving = true;
        UpdateCharacter(success =>
        {
            // Cleared on success and on refusal alike, so the player can correct the name and try
            // again. The callback has to arrive for another save to be possible.
            saving = false;
            // The answer may come after the screen is gone; navigating then would pull the player
            // away from wherever they are.
            if (success && !IsDestroyed)
            {
                OnClose();
            }
        });
    }

    /// <summary>
    /// Leaves without saving. Close and the back action call it directly, and OnDone calls it once
    /// a save has succeeded.
    /// </summary>
    public void OnClose()
    {
        var home = HomeScreenData ?? NavigationManager.Instance?.HomeScreen;
        // With no home screen to show, the view stays open and logs a warning.
        if (home?.Template == null)
        {
            Log.Warning("CharacterCustomizationScreenView - OnClose() no home screen");
            return;
        }

        ShowScreen(home);
    }

    /// <summary>Moves the slider by a number of key steps; the hue wraps round at both ends.</summary>
    public void NudgeHue(int steps)
    {
        var value = HueSlider.Value + (steps * KeyStep);
        // One correction suffices because the keyboard passes at most 6 steps, a twelfth of the
        // range. From 0.01, one step left gives about -0.004, which becomes 0.996. Assigning the
        // slider's value is also what repaints the preview, through OnHueValueChanged.
        HueSlider.Value = value < 0f ? value + 1f : value > 1f ? value - 1f : value;
    }

    public override void GoBack()
    {
        // While a popup is open the screen ignores the back action, so it does not leave from
        // underneath the popup.
        if (PopupView.AllPopups.Count == 0)
        {
            OnClose();
        }
    }

    /// <summary>
    /// Must assign every control the other methods use, as those fields start null. The x positions
    /// of the stage, avatar container and panel are left at 0 here for Arrange to fill in.
    /// </summary>
    internal static void Build(GameObject root, CharacterCustomizationScreenView view)
    {
        root.AddComponent<BackButtonHandler>();
        root.AddComponent<CharacterCustomizationKeyboard>();
        var background = RectTransform.Create("Background", root);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = Background;

        var titleRect = RectTransform.Create("Title", root);
        titleRect.Place(new Vector2(0.5f, 0), new Vector2(2400, 220), new Vector2(0, 80), new Vector2(0.5f, 0));
        PopupWidgets.AddLabel(titleRect.GameObject, 150, Color.White, bold: true, minSize: 80);
        titleRect.GameObject.AddComponent<LocalizeText>().SetKey("ui.custom.title");

        // The mascot on its stage, left of the choices.
        var stage = RectTransform.Create("Stage", root);
        view.stage = stage;
        // Anchored to the canvas's left edge with a centred pivot, as are the avatar container and
        // the panel, so Arrange can give each centre as a distance from the left.
        stage.Place(new Vector2(0, 0.5f), new Vector2(StageWidth, 300), new Vector2(0, 600), new Vector2(0.5f, 0.5f));
        AvatarResources.Shape(stage.GameObject, "Rim", 0, 0, 1, 1, ImageShape.Circle, HomeWidgets.StageRim);
        AvatarResources.Shape(stage.GameObject, "Top", 0.02f, 0.04f, 0.98f, 0.86f, ImageShape.Circle, HomeWidgets.Stage);
        view.avatarContainer = RectTransform.Create("AvatarContainer", root);
        view.avatarContainer.Place(new Vector2(0, 0.5f), new Vector2(900, 1030), new Vector2(0, 170), new Vector2(0.5f, 0.5f));

        var panel = RectTransform.Create("Choices", root);
        view.panel = panel;
        panel.Place(new Vector2(0, 0.5f), new Vector2(PanelWidth, 2050), new Vector2(0, 60), new Vector2(0.5f, 0.5f));
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Shape = ImageShape.RoundedRect;
        panelImage.CornerRadius = 90;
        panelImage.Color = PopupWidgets.PanelColor;
        view.CloseButton = PopupWidgets.CreateCloseButton(panel);
        view.CloseButton.OnClick.AddListener(view.OnClose);

        Caption(panel.GameObject, "PseudoLabel", "ui.custom.pseudo", 60);
        view.NickInput = TextInput.Create(panel.GameObject, "NickInput", string.Empty, 96f);
        view.NickInput.CaretColor = PopupWidgets.AccentColor;
        view.NickInput.GetComponent<Image>()!.Color = PopupWidgets.FieldColor;
        // Length and character set are limited while typing; the server can still refuse the name
        // on saving.
        view.NickInput.CharacterLimit = AppSettings.PseudoMaxChar;
        view.NickInput.ContentType = InputContentType.Alphanumeric;
        view.NickInput.GameObject.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1700, 200), new Vector2(0, 220), new Vector2(0.5f, 0));
        view.NickInput.OnSubmit.AddListener(_ => view.OnDone());

        Caption(panel.GameObject, "ColorLabel", "ui.custom.color", 500);
        view.HueSlider = BuildHueSlider(panel.GameObject, view);

        var evol = RectTransform.Create("EvolSection", panel.GameObject);
        evol.Place(new Vector2(0.5f, 0), new Vector2(1900, 900), new Vector2(0, 850), new Vector2(0.5f, 0));
        view.evolSection = evol.GameObject;
        Caption(evol.GameObject, "EvolLabel", "ui.custom.evolution", 0);
        view.characterEvolSelectorsContainer = RectTransform.Create("Selectors", evol.GameObject);
        view.characterEvolSelectorsContainer.Place(new Vector2(0.5f, 0), new Vector2(1700, 700), new Vector2(0, 210), new Vector2(0.5f, 0));

        view.DoneButton = PopupWidgets.CreateButton(panel.GameObject, "Done", new Vector2(900, 230), primary: true, out var doneLabel);
        view.DoneButton.GameObject.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(900, 230), new Vector2(0, -70), new Vector2(0.5f, 1));
        doneLabel.GameObject.AddComponent<LocalizeText>().SetKey("ui.custom.done");
        view.DoneButton.OnClick.AddListener(view.OnDone);
        // Comes last because it reads the three rects created above; without it they would sit at
        // x = 0 until the first LateUpdate.
        view.Arrange();
    }

    /// <summary>
    /// Checked every frame so the layout follows a resized canvas; Arrange returns at once when the
    /// width is unchanged.
    /// </summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        Arrange();
    }

    /// <summary>
    /// The mascot at three tenths of the width and the panel at seven tenths where they fit; on narrower canvases
    /// the panel keeps to the right margin and the stage narrows and moves left to stay clear of it.
    /// </summary>
    private void Arrange()
    {
        var width = Display.CanvasWidth;
        if (width == arrangedWidth)
        {
            return;
        }

        arrangedWidth = width;
        // The panel's centre. From a width of 3750 the proportional position is the smaller one;
        // below that the right margin decides. At 3400 the choices are 2448 and 2350, so 2350 is
        // taken.
        var panelX = Math.Min(width * 0.72f, width - SideMargin - (PanelWidth / 2));
        var stageRight = panelX - (PanelWidth / 2) - ColumnGap;
        // Continuing at 3400, the stage may reach 1300, which leaves a width of 1200. The lower
        // bound is the avatar's own width, so the stage never gets narrower than the mascot; that
        // width must not exceed StageWidth, or Math.Clamp throws.
        var stageWidth = Math.Clamp(stageRight - SideMargin, avatarContainer.SizeDelta.X, StageWidth);
        // At 3400 this picks 1300 - 600 = 700 over 1020. At 4500 there is room for the
        // proportional place, 1350, with the stage at its full 1500.
        var stageX = Math.Min(width * 0.3f, stageRight - (stageWidth / 2));
        panel.AnchoredPosition = new Vector2(panelX, panel.AnchoredPosition.Y);
        stage.SizeDelta = new Vector2(stageWidth, stage.SizeDelta.Y);
        stage.AnchoredPosition = new Vector2(stageX, stage.AnchoredPosition.Y);
        avatarContainer.AnchoredPosition = new Vector2(stageX, avatarContainer.AnchoredPosition.Y);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // Paired with the removal in OnDestroy.
        HueSlider.OnValueChanged.AddListener(OnHueValueChanged);
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        if (started)
        {
            return;
        }

        // Filled once, from the profile as it is when the screen is first shown.
        started = true;
        var user = UserManager.Instance;
        var profile = user.Profile;
        // Filling the field from the profile is not an edit, so its listeners are not told.
        NickInput.SetValueWithoutNotify(profile.Pseudo ?? string.Empty);
        // Runs before the slider is set so that an avatar exists for OnHueValueChanged to tint
        // when the next line moves the slider.
        ShowAvatar(profile.Color, profile.Evol);
        HueSlider.Value = GetSliderValueFor255BasedHue(profile.Color);
        // Set directly as well, so the handle has the right colour even if the slider was already
        // at this value and reported no change.
        sliderImage.Color = GetSliderColor(profile.Color);
        // Read back from the slider so that the hue to be saved is the one the slider stands for.
        CurrentHue255Based = Get255BasedHueForSlider(HueSlider.Value);
        // Limited both by what the player has unlocked and by the evolutions the avatar resources
        // cover.
        var maxEvol = Math.Min(user.XP.MaxEvol, AvatarResources.MaxEvolution);
        // With a single evolution there is nothing to choose, so the whole section is hidden.
        evolSection.SetActive(maxEvol >= 2);
        if (maxEvol >= 2)
        {
            for (var e = 1; e <= maxEvol; e++)
            {
                var selector = CharacterEvolSelector.Create(characterEvolSelectorsContainer.GameObject, e, this);
                // Six to a row, filled left to right: evolution 8 gets column 1 and row 1, so x =
                // 288 and y = 330. A full row spans 5 * 288 + 260 = 1700, exactly the container's
                // width.
                var column = (e - 1) % 6;
                var row = (e - 1) / 6;
                selector.GameObject.RectTransform!.Place(new Vector2(0, 0), new Vector2(260, 300), new Vector2(column * 288, row * 330), new Vector2(0, 0));
                selectors.Add(selector);
            }

            // Called again now that the selectors exist, to mark the current one in gold.
            ShowAvatar(CurrentHue255Based, CurrentEvol);
        }
    }

    protected override void OnDestroy()
    {
        HueSlider.OnValueChanged.RemoveListener(OnHueValueChanged);
        base.OnDestroy();
    }

    private static void Caption(GameObject parent, string name, string key, float y)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(new Vector2(0.5f, 0), new Vector2(1700, 130), new Vector2(0, y + 10), new Vector2(0.5f, 0));
        var text = PopupWidgets.AddLabel(rect.GameObject, 84, PopupWidgets.TitleColor, bold: true, minSize: 50);
        text.Alignment = TextAlignment.MiddleLeft;
        rect.GameObject.AddComponent<LocalizeText>().SetKey(key);
    }

    private static Slider BuildHueSlider(GameObject parent, CharacterCustomizationScreenView view)
    {
        var rect = RectTransform.Create("HueSlider", parent);
        rect.Place(new Vector2(0.5f, 0), new Vector2(1600, 150), new Vector2(0, 660), new Vector2(0.5f, 0));
        var hit = rect.GameObject.AddComponent<Image>();
        // Invisible, but it covers the slider's full area for the pointer; the track segments and
        // the ring are excluded as targets.
        hit.Color = Color.Clear;

        // The track shows every hue the slider gives, in the slider's own order (shifted by HueShift).
        const int segments = 36;
        var track = RectTransform.Create("Track", rect.GameObject);
        track.Stretch(0, 40, 0, 40);
        for (var i = 0; i < segments; i++)
        {
            var segment = AvatarResources.Region(track.GameObject, "Hue" + i, i / (float)segments, 0, (i + 1) / (float)segments, 1);
            // Each segment is 2 units wider than its share, so neighbours overlap and no gaps show
            // between them.
            segment.SizeDelta = new Vector2(2, 0);
            var image = segment.GameObject.AddComponent<Image>();
            // Sampled at the segment's middle. With the default shift the first one samples 0.5 /
            // 36, about 5 degrees, which wraps to 305 and gives hue 216.
            image.Color = GetSliderColor(view.Get255BasedHueForSlider((i + 0.5f) / segments));
            image.RaycastTarget = false;
        }

        var area = RectTransform.Create("HandleArea", rect.GameObject);
        area.Stretch();
        var handle = RectTransform.Create("Handle", area.GameObject);
        handle.SizeDelta = new Vector2(150, 150);
        var ring = handle.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.White;
        ring.RaycastTarget = false;
        var face = AvatarResources.Shape(handle.GameObject, "Face", 0.14f, 0.14f, 0.86f, 0.86f, ImageShape.Circle, Color.White);
        view.sliderImage = face;

        var slider = rect.GameObject.AddComponent<Slider>();
        slider.HandleRect = handle;
        slider.MinValue = 0;
        // Both hue conversions and NudgeHue's wrapping rely on this 0 to 1 range.
        slider.MaxValue = 1;
        return slider;
    }
}
