/*
 * Builds and runs the drawer from one list of rows. Build creates the object tree in code, and
 * Entry and SwitchRow append each reacting row to entries; Refresh then decides which rows show
 * and what the switches and version text say. A mouse click and Submit reach the same row
 * listeners, which do nothing while drawerGroup.Interactable is false. Closing takes two steps:
 * SlideOut locks the rows and starts the slide, and the end of the slide, reported by
 * MoveTransition, calls Close.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// The side menu: slides in from the left over the home screen with the sound and music switches, the
/// account links, the game's pages and the bug report. Every entry but the two switches closes it.
/// </summary>
public class DrawerMenuPopupView : BasePopupView
{
    public const string PopupName = "DrawerMenu";
    public const string LanguageCountryPopupName = "LanguageCountry";
    public const string LanguageCountryIdentifier = "language_country";
    public const string NotificationsPopupName = "Notifications";
    public const string NotificationsIdentifier = "notifications";
    public const string CreditsPopupName = "Credits";
    public const string CreditsIdentifier = "credits";
    public const string InviteFriendsPopupName = ModePopups.InviteFriends;
    public const string InviteFriendsIdentifier = "invite_friends";
    public const string ShowFacebookLoginKey = "SHOW_FACEBOOK_LOGIN_BUTTON";
    public const string DisplayBugReportKey = "DISPLAY_SEND_BUG_REPORT";
    public const float DrawerWidth = 1560f;
    public const float RowHeight = 180f;

    private static readonly Color DrawerColor = Color.FromHex("#FBFAFF");
    private static readonly Color SectionColor = Color.FromHex("#8B80B0");
    private static readonly Color RowColor = Color.FromHex("#F1EEFA");
    private static readonly Color RowText = Color.FromHex("#34304A");

    /// <summary>
    /// Filled during Build in call order. Hidden rows stay in it, so an index keeps meaning the
    /// same row whatever Refresh shows or hides.
    /// </summary>
    private readonly List<GameObject> entries = [];
    private RectTransform drawer = null!;
    /// <summary>
    /// Its Interactable flag is the lock that the row listeners check: SlideOut clears it and
    /// OnEnter sets it again.
    /// </summary>
    private CanvasGroup drawerGroup = null!;
    private ScrollView scroll = null!;
    private LayoutGroup list = null!;
    private Text versionText = null!;
    private GameObject keys = null!;
    /// <summary>
    /// Index into entries, hidden rows included; -1 means that no row is highlighted.
    /// </summary>
    private int focusedEntry = -1;

    /// <summary>Seconds of the slide in and out (real time).</summary>
    public static float SlideDuration { get; set; } = 0.24f;

    /// <summary>Whether Facebook sign-in can work here: never with the desktop layer, which has no Facebook.</summary>
    public static Func<bool> IsFacebookLoginAvailable { get; set; } = static () => FacebookManager.Sdk is not DesktopFacebookSdk;

    /// <summary>The Google association needs the platform's game services, which the desktop does not have.</summary>
    public static Func<bool> IsGoogleLoginAvailable { get; set; } = static () => SocialApiManager.GameServices is not DesktopGameServices;

    /// <summary>Whether this is a debug build: extra version details and the bug report always shown.</summary>
    public static Func<bool> IsDebugBuild { get; set; } = static () => AppSettings.Debug;

    /// <summary>The back office's address; its user page opens from the version text in debug builds.</summary>
    public static Func<string> BackOfficeUrl { get; set; } = static () => AppSettings.EffectiveServerUrl;

    public DrawerSlide MoveTransition { get; private set; } = null!;

    public Button LoginToFbButton { get; private set; } = null!;

    public Button LoginToGoogleButton { get; private set; } = null!;

    public Button LoginToGameCenterButton { get; private set; } = null!;

    public Button SendBugReportButton { get; private set; } = null!;

    public Toggle SfxToggle { get; private set; } = null!;

    public Toggle MusicToggle { get; private set; } = null!;

    public Button VersionButton { get; private set; } = null!;

    public string VersionText => versionText.Content;

    public ScrollView Scroll => scroll;

    /// <summary>The rows that react (buttons and switches), top to bottom.</summary>
    public IReadOnlyList<GameObject> Entries => entries;

    public GameObject? FocusedEntry => focusedEntry >= 0 && focusedEntry < entries.Count ? entries[focusedEntry] : null;

    /// <summary>
    /// Finds hidden rows too, by the exact name given to Entry or SwitchRow; null when there is
    /// none.
    /// </summary>
    public GameObject? FindEntry(string name) => entries.Find(e => e.Name == name);

    /// <summary>
    /// Brings the rows in line with the profile, the remote configuration and the settings. It uses
    /// the widgets that Build assigns, so Build must have run; OnCreated and OnEnter both call it.
    /// </summary>
    public void Refresh()
    {
        var profile = UserManager.Instance.Profile;
        var remote = RemoteConfigManager.Instance;
        // A remote text that is not a boolean makes TryParse return false and hides the button;
        // only a missing value falls back to "True".
        var showFacebook = bool.TryParse(remote.GetValue(ShowFacebookLoginKey, "True"), out var flag) && flag;
        // Three conditions must hold together: the remote flag is on, the profile has no Fuid yet,
        // and sign-in can work here.
        LoginToFbButton.GameObject.SetActive(showFacebook && string.IsNullOrEmpty(profile.Fuid) && IsFacebookLoginAvailable());
        LoginToGoogleButton.GameObject.SetActive(string.IsNullOrEmpty(profile.Gpid) && IsGoogleLoginAvailable());

        // Game Center belongs to Apple devices; the desktop has none.
        LoginToGameCenterButton.GameObject.SetActive(false);
        // Set without notifying, or OnSfxChanged and OnMusicChanged would track a switch the
        // player never touched. The listeners that redraw the switches are skipped as well, hence
        // the UpdateSwitch calls below.
        SfxToggle.SetIsOnWithoutNotify(SettingsManager.IsSFXEnabled);
        MusicToggle.SetIsOnWithoutNotify(SettingsManager.IsMusicEnabled);
        UpdateSwitch(SfxToggle);
        UpdateSwitch(MusicToggle);
        var debug = IsDebugBuild();
        // Outside debug builds only the exact text "Y" shows the row; the default "F" keeps it
        // hidden.
        SendBugReportButton.GameObject.SetActive(debug || remote.GetValue(DisplayBugReportKey, "F") == "Y");

        var version = "ui.version".Localize(DeviceUtilities.ApplicationVersion);
        if (debug)
        {
            version += " [PROD] [DEBUG]\nUserID = <b>" + UserManager.Instance.UserId + "</b>";
        }

        versionText.Content = version;
        // Rows may just have been shown or hidden, so the list is laid out again before anything
        // relies on row positions.
        list.Rebuild();
        // Keeps the index within the list; -1 stays -1, so refreshing never creates a highlight.
        focusedEntry = Math.Min(focusedEntry, entries.Count - 1);
        UpdateFocus();
    }

    /// <summary>Slides out, then closes with the default result.</summary>
    public void SlideOut()
    {
        // A second request during the slide, such as a back press after a row was clicked, is
        // ignored instead of starting the slide again.
        if (IsClosing || IsHiding || MoveTransition.IsSlidingOut)
        {
            return;
        }

        // Locked before the slide starts, so a row cannot act while the drawer is leaving. The
        // popup itself stays open until OnSlideOutComplete is raised.
        drawerGroup.Interactable = false;
        MoveTransition.PlayOut();
    }

    /// <summary>
    /// Going back takes the animated way out too, rather than closing at once.
    /// </summary>
    public override void GoBack() => SlideOut();

    /// <summary>The slide is its own cue: the menu opens and closes silently.</summary>
    public override void PlayOpeningSound()
    {
    }

    public override void PlayClosingSound()
    {
    }

    /// <summary>Moves the keyboard highlight through the visible entries.</summary>
    public void MoveFocus(int step)
    {
        var visible = entries.Where(e => e.ActiveSelf).ToList();
        if (visible.Count == 0)
        {
            return;
        }

        // -1 when nothing is highlighted or when the highlighted row has since been hidden.
        var current = FocusedEntry is { } focused ? visible.IndexOf(focused) : -1;
        // Without a current row, a step down starts at the first visible row and a step up at the
        // last. Otherwise the move wraps round: with 5 visible rows, 4 + 1 + 5 = 10 gives row 0,
        // and 0 - 1 + 5 = 4 gives the last. Adding the count keeps the remainder from going
        // negative for a step of -1.
        var next = current < 0 ? (step > 0 ? 0 : visible.Count - 1) : (current + step + visible.Count) % visible.Count;
        // Translated back from a position among the visible rows to one in entries, which is what
        // focusedEntry holds.
        focusedEntry = entries.IndexOf(visible[next]);
        UpdateFocus();
        ScrollTo(visible[next]);
    }

    /// <summary>
    /// Creates the widgets and stores them in the view's fields. The list must exist before the
    /// first Section, SwitchRow or Entry call, since those parent their rows to it. The order of
    /// those calls is also the keyboard order.
    /// </summary>
    internal static void Build(GameObject root, DrawerMenuPopupView view)
    {
        // OnSlideOutComplete closes with this result, whichever way the player left the menu.
        view.DefaultResult = PopupResult.Ok;
        var backdrop = PopupWidgets.CreateBackdrop(root);
        // Makes the area beside the drawer a button that dismisses it; without a transition the
        // backdrop does not change colour under the pointer.
        var overlay = backdrop.GameObject.AddComponent<Button>();
        overlay.Transition = SelectableTransition.None;
        overlay.OnClick.AddListener(view.SlideOut);
        root.AddComponent<BackButtonHandler>();

        view.drawer = RectTransform.Create("Drawer", root);
        // Anchored to the left edge over the full height with a fixed width. Anchor y counts from
        // the top: the header below sits at 0 and the version footer at 1.
        view.drawer.AnchorMin = Vector2.Zero;
        view.drawer.AnchorMax = new Vector2(0, 1);
        view.drawer.Pivot = new Vector2(0, 0.5f);
        view.drawer.SizeDelta = new Vector2(DrawerWidth, 0);
        view.drawerGroup = view.drawer.GameObject.AddComponent<CanvasGroup>();
        view.MoveTransition = view.drawer.GameObject.AddComponent<DrawerSlide>();
        // The slide takes the same constant as the drawer's size, so a change of DrawerWidth
        // reaches both.
        view.MoveTransition.Width = DrawerWidth;

        // The left edge runs off-screen, so only the right corners show rounded.
        var shadow = RectTransform.Create("Shadow", view.drawer.GameObject);
        // Negative insets enlarge the shape: the shadow runs 200 past the left edge and shows as a
        // strip 36 wide beyond the right one.
        shadow.Stretch(-200, 0, -36, 0);
        var shadowImage = shadow.GameObject.AddComponent<Image>();
        shadowImage.Shape = ImageShape.RoundedRect;
        shadowImage.CornerRadius = 110;
        shadowImage.Color = PopupWidgets.ShadowColor;
        // Lets a click on the strip beside the drawer through to the backdrop, which dismisses the
        // menu.
        shadowImage.RaycastTarget = false;
        var bg = RectTransform.Create("Background", view.drawer.GameObject);
        bg.Stretch(-200, 0, 0, 0);
        var bgImage = bg.GameObject.AddComponent<Image>();
        bgImage.Shape = ImageShape.RoundedRect;
        bgImage.CornerRadius = 100;
        bgImage.Color = DrawerColor;

        var header = RectTransform.Create("Header", view.drawer.GameObject);
        header.AnchorMin = Vector2.Zero;
        header.AnchorMax = new Vector2(1, 0);
        header.Pivot = new Vector2(0.5f, 0);
        header.SizeDelta = new Vector2(0, 300);
        header.AnchoredPosition = Vector2.Zero;
        var title = PopupWidgets.CreateText(header.GameObject, "Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true, inset: 0);
        title.RectTransform.Stretch(120, 60, 300, 40);
        title.Alignment = TextAlignment.MiddleLeft;
        title.GameObject.AddComponent<LocalizeText>().SetKey("ui.menu.title");
        var close = PopupWidgets.CreateCloseButton(header);
        close.GameObject.RectTransform!.AnchoredPosition = new Vector2(-90, 70);
        close.OnClick.AddListener(view.SlideOut);

        var scrollRect = RectTransform.Create("Scroll", view.drawer.GameObject);
        // The inset of 300 equals the header's height. The inset of 230 clears the footer, which
        // is 190 high and raised by 30, leaving a gap of 10.
        scrollRect.Stretch(0, 300, 0, 230);
        view.scroll = scrollRect.GameObject.AddComponent<ScrollView>();
        var scrollHit = scrollRect.GameObject.AddComponent<Image>();
        // Draws nothing, but gives the scroll area a surface to be hit where no row lies.
        scrollHit.Color = Color.Clear;
        var content = RectTransform.Create("Content", scrollRect.GameObject);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = Vector2.Zero;
        view.scroll.Content = content;
        view.list = content.GameObject.AddComponent<LayoutGroup>();
        view.list.Spacing = 26;
        view.list.Padding = new Thickness(100, 10, 100, 60);
        // The content starts with no height of its own; this makes the layout size it to its rows,
        // so adding a row needs no change here.
        view.list.FitContent = true;

        view.Section("Settings", "ui.menu.settings");
        view.SfxToggle = view.SwitchRow("Sfx", "ui.menu.sfx", view.OnSfxChanged);
        view.MusicToggle = view.SwitchRow("Music", "ui.menu.music", view.OnMusicChanged);
        view.Entry("Notifications", "ui.menu.notifications", "drawer_menu_click_notifs", () => HomeScreenView.OpenPopup(NotificationsPopupName, NotificationsIdentifier), GameIcon.Notifications);
        view.Entry("LanguageCountry", "ui.menu.language_country", "drawer_menu_click_language_country", () => HomeScreenView.OpenPopup(LanguageCountryPopupName, LanguageCountryIdentifier), GameIcon.Language);

        view.Section("Account", "ui.menu.account");
        // The buttons of the three sign-in rows are kept in properties because Refresh sets their
        // visibility.
        view.LoginToFbButton = view.Entry("LoginFacebook", "ui.menu.login_fb", "drawer_menu_click_login_fb", () => UserManager.Instance.AssociateToFacebook());
        view.LoginToGoogleButton = view.Entry("LoginGoogle", "ui.menu.login_google", "drawer_menu_click_login_google", () => UserManager.Instance.AssociateToGoogle());
        view.LoginToGameCenterButton = view.Entry("LoginApple", "ui.menu.login_apple", "drawer_menu_click_login_apple", () => UserManager.Instance.AssociateToApple());
        view.Entry("InviteFriends", "ui.menu.invite", "drawer_menu_click_invite_friends", () => HomeScreenView.OpenPopup(InviteFriendsPopupName, InviteFriendsIdentifier), GameIcon.Private);

        view.Section("Game", "ui.menu.game");
        view.Entry("Rules", "ui.menu.rules", "drawer_menu_click_rules", () => AppManager.OpenRulesPage(), GameIcon.WebPage);
        view.Entry("RateApp", "ui.menu.rate", "drawer_menu_click_rate_app", () => HomeHooks.RateApp(true, static () => { }));
        view.Entry("FacebookPage", "ui.menu.fb_page", "drawer_menu_click_fb_page", () => FacebookManager.Instance.OpenFacebookPage(), GameIcon.WebPage);
        // "Our other games" is left out: it has nowhere to lead on the desktop.
        view.Entry("Terms", "ui.menu.cgu", "drawer_menu_click_cgu", () => AppManager.OpenTermsPage(), GameIcon.WebPage);
        view.Entry("Privacy", "ui.menu.privacy", "drawer_menu_click_privacy_policy", () => AppManager.OpenPrivacyPage(), GameIcon.WebPage);
        view.Entry("Support", "ui.menu.support", "drawer_menu_click_support", () => AppManager.OpenSupportPage(), GameIcon.WebPage);
        view.Entry("Credits", "ui.menu.credits", "drawer_menu_click_credits", () => HomeScreenView.OpenPopup(CreditsPopupName, CreditsIdentifier), GameIcon.Credits);
        view.SendBugReportButton = view.Entry("BugReport", "ui.menu.bug_report", "drawer_menu_click_send_bug_report", OpenBugReport);

        // A desktop window wants a way out besides its close box.
        view.Entry("Quit", "ui.menu.quit", "drawer_menu_click_quit", () => AppManager.QuitApplication());

        var footer = RectTransform.Create("Version", view.drawer.GameObject);
        footer.AnchorMin = new Vector2(0, 1);
        footer.AnchorMax = new Vector2(1, 1);
        footer.Pivot = new Vector2(0.5f, 1);
        // The anchors span the drawer's width, so -240 is taken from it: 1560 - 240 = 1320, which
        // leaves 120 on either side.
        footer.SizeDelta = new Vector2(-240, 190);
        footer.AnchoredPosition = new Vector2(0, -30);
        view.versionText = footer.GameObject.AddComponent<Text>();
        view.versionText.FontSize = 66;
        view.versionText.Color = SectionColor;
        view.versionText.Alignment = TextAlignment.MiddleLeft;
        view.versionText.WordWrap = true;
        var versionHit = footer.GameObject.AddComponent<Image>();
        versionHit.Color = Color.Clear;
        view.VersionButton = footer.GameObject.AddComponent<Button>();
        view.VersionButton.Transition = SelectableTransition.None;
        view.VersionButton.OnClick.AddListener(view.OnVersionClicked);

        // The key handler gets an object of its own under the root, outside the sliding drawer;
        // KeyboardTarget returns it. Until Menu is set, DrawerKeyboard ignores keys.
        view.keys = RectTransform.Create("Keys", root).GameObject;
        view.keys.AddComponent<DrawerKeyboard>().Menu = view;
    }

    protected override GameObject KeyboardTarget => keys;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Without this subscription the drawer would slide away and the popup would never close.
        // OnExit removes it and OnRecycle puts it back.
        MoveTransition.OnSlideOutComplete += OnSlideOutComplete;
        Refresh();
    }

    /// <summary>
    /// Runs the opening steps in order: unlock, refresh, scroll to the top of the rebuilt list,
    /// then slide in. Refreshing here picks up settings or account links that changed since
    /// OnCreated.
    /// </summary>
    protected override void OnEnter()
    {
        base.OnEnter();
        // The last SlideOut left the group locked, so a view that is used again would otherwise
        // ignore its rows.
        drawerGroup.Interactable = true;
        Refresh();
        scroll.ScrollToTop();
        MoveTransition.PlayIn();
    }

    protected override void OnExit()
    {
        MoveTransition.OnSlideOutComplete -= OnSlideOutComplete;
        base.OnExit();
    }

    protected override void OnRecycle()
    {
        base.OnRecycle();
        // Removing a handler that is not attached does nothing, so remove-then-add leaves one
        // subscription whether or not OnExit ran before. Two would call Close twice for one slide.
        MoveTransition.OnSlideOutComplete -= OnSlideOutComplete;
        MoveTransition.OnSlideOutComplete += OnSlideOutComplete;
    }

    /// <summary>
    /// Acts on the highlighted row as a click would: a switch flips and notifies its listener, a
    /// button runs its OnClick listeners. With no highlight nothing happens.
    /// </summary>
    protected internal override void Submit()
    {
        var entry = FocusedEntry;
        if (entry?.GetComponent<Toggle>() is { } toggle)
        {
            toggle.IsOn = !toggle.IsOn;
        }
        else
        {
            entry?.GetComponent<Button>()?.OnClick.Invoke();
        }
    }

    /// <summary>
    /// While no hook is set, the click only logs a warning; the row's listener still tracks the
    /// event and slides the menu out.
    /// </summary>
    private static void OpenBugReport()
    {
        if (HomeHooks.OpenBugReport == null)
        {
            Log.Warning("DrawerMenuPopupView - OpenBugReport() no bug-report form yet");
            return;
        }

        HomeHooks.OpenBugReport();
    }

    private void OnSlideOutComplete() => Close(DefaultResult);

    private void OnVersionClicked()
    {
        if (!IsDebugBuild())
        {
            return;
        }

        // The trailing slash is trimmed so that the joined path has no double one. The id is
        // escaped for the query, "a b" becoming "a%20b", and a missing id gives an empty
        // parameter.
        var url = BackOfficeUrl().TrimEnd('/') + "/admin/user/?userId=" + Uri.EscapeDataString(UserManager.Instance.UserId ?? string.Empty);
        AppManager.OpenURL(url, false);
    }

    private void OnSfxChanged(bool on)
    {
        TrackerManager.TrackEvent("drawer_menu_switch_sfx", new Dictionary<string, object?> { ["enabled"] = on });
        // ToggleSFX takes no target value, so it is called only when the setting differs from the
        // switch; calling it when they already agree could drive them apart.
        if (on != SettingsManager.IsSFXEnabled)
        {
            SettingsManager.ToggleSFX();
        }

        UpdateSwitch(SfxToggle);
    }

    private void OnMusicChanged(bool on)
    {
        TrackerManager.TrackEvent("drawer_menu_switch_music", new Dictionary<string, object?> { ["enabled"] = on });
        // ToggleMusic has no target value either, so the same comparison guards it.
        if (on != SettingsManager.IsMusicEnabled)
        {
            SettingsManager.ToggleMusic();
        }

        UpdateSwitch(MusicToggle);
    }

    /// <summary>
    /// Adds a heading to the list but not to entries, so the keyboard highlight passes over it.
    /// </summary>
    private void Section(string name, string key)
    {
        var rect = RectTransform.Create("Section" + name, list.GameObject);
        rect.SizeDelta = new Vector2(0, 130);
        var text = PopupWidgets.AddLabel(rect.GameObject, 68, SectionColor, bold: true, alignment: TextAlignment.LowerLeft);
        var localize = rect.GameObject.AddComponent<LocalizeText>();
        localize.ToUpper = true;
        localize.SetKey(key);
    }

    /// <summary>
    /// Builds the look shared by buttons and switches, without behaviour: the caller adds the
    /// Button or Toggle and registers the row. The Image sits on the row object itself because
    /// UpdateFocus looks for it there.
    /// </summary>
    private RectTransform Row(string name, string key, out Image background, GameIcon? icon = null)
    {
        var rect = RectTransform.Create(name, list.GameObject);
        rect.SizeDelta = new Vector2(0, RowHeight);
        background = rect.GameObject.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRect;
        background.CornerRadius = 60;
        background.Color = RowColor;

        // A row about one of the game's concepts carries its icon; the others a plain dot.
        if (icon is { } kind)
        {
            var view = GameIcons.Create(rect.GameObject, kind, 124);
            view.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(124, 124), new Vector2(40, 0), new Vector2(0, 0.5f));
        }
        else
        {
            var dot = RectTransform.Create("Dot", rect.GameObject);
            // Centred on the same line as an icon would be: 84 + 36 / 2 = 102 and 40 + 124 / 2 =
            // 102. Change the two together.
            dot.Place(new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(84, 0), new Vector2(0, 0.5f));
            var dotImage = dot.GameObject.AddComponent<Image>();
            dotImage.Shape = ImageShape.Circle;
            dotImage.Color = PopupWidgets.AccentColor;
            dotImage.RaycastTarget = false;
        }

        var labelRect = RectTransform.Create("Label", rect.GameObject);
        // The label starts at 200 in both cases, clear of an icon that ends at 40 + 124 = 164.
        labelRect.Stretch(200, 0, 60, 8);
        var label = PopupWidgets.AddLabel(labelRect.GameObject, 82, RowText, bold: true, alignment: TextAlignment.MiddleLeft, minSize: 56);
        labelRect.GameObject.AddComponent<LocalizeText>().SetKey(key);
        return rect;
    }

    /// <summary>
    /// Adds a row that tracks its event, runs its action and then slides the menu out. A null
    /// action still tracks and closes.
    /// </summary>
    private Button Entry(string name, string key, string trackedEvent, Action? action, GameIcon? icon = null)
    {
        var rect = Row(name, key, out _, icon);
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.White, new Color(0.93f, 0.91f, 1f), new Color(0.85f, 0.82f, 0.95f), new Color(0.8f, 0.8f, 0.8f, 0.5f));
        button.OnClick.AddListener(() =>
        {
            // Submit invokes OnClick directly, without a pointer, so the lock has to be checked
            // here as well; it also stops a second activation during the slide.
            if (!drawerGroup.Interactable)
            {
                return;
            }

            TrackerManager.TrackEvent(trackedEvent);
            action?.Invoke();
            SlideOut();
        });
        entries.Add(rect.GameObject);
        return button;
    }

    private Toggle SwitchRow(string name, string key, Action<bool> changed)
    {
        var rect = Row(name, key, out _);
        // Widens the label's right inset from 60 to 420 to make room for the switch. The lookup
        // depends on the name "Label" given in Row; renaming it there would make this fail on
        // null.
        rect.GameObject.FindChild("Label")!.RectTransform!.Stretch(200, 0, 420, 8);

        PopupWidgets.AddSwitch(rect.GameObject, SectionColor, 64, new Vector2(220, 120), -300);

        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(value =>
        {
            if (drawerGroup.Interactable)
            {
                changed(value);
            }
            else
            {
                // The toggle has already flipped when this runs, so a change made while locked is
                // undone by restoring the opposite value. Notifying again would call this same
                // listener over and over.
                toggle.SetIsOnWithoutNotify(!value);
            }
        });
        entries.Add(rect.GameObject);
        return toggle;
    }

    private static void UpdateSwitch(Toggle toggle) => PopupWidgets.ShowSwitch(toggle.GameObject, toggle.IsOn);

    /// <summary>
    /// Recolours all rows rather than just the old and new one, so no earlier highlight can remain;
    /// with an index of -1 none matches and each gets the plain colour.
    /// </summary>
    private void UpdateFocus()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var image = entries[i].GetComponent<Image>();
            if (image != null)
            {
                image.Color = i == focusedEntry ? Color.FromHex("#DCD3FA") : RowColor;
            }
        }
    }

    /// <summary>
    /// Moves the content just far enough to bring the row into view, plus a margin of 20; a row
    /// already fully inside stays where it is.
    /// </summary>
    private void ScrollTo(GameObject entry)
    {
        var viewport = scroll.GameObject.RectTransform!.WorldRect;
        var rect = entry.RectTransform!.WorldRect;
        var content = scroll.Content!;
        if (rect.Y < viewport.Y)
        {
            // For a row above the view: with the viewport at 300 and the row at 250, the content
            // moves down by 50 + 20 = 70.
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, content.AnchoredPosition.Y + (viewport.Y - rect.Y) + 20);
        }
        else if (rect.Y + rect.Height > viewport.Y + viewport.Height)
        {
            // For a row below it: a row ending at 1300 in a viewport ending at 1200 moves the
            // content up by 100 + 20 = 120.
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, content.AnchoredPosition.Y - ((rect.Y + rect.Height) - (viewport.Y + viewport.Height)) - 20);
        }
    }
}
