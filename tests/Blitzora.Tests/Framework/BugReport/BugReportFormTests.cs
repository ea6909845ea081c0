/*
 * Drives the bug report form through its manager in small steps of a manual clock, without a
 * server or a real screenshot. The constructor replaces the static screen capture and collects
 * warnings, and Dispose undoes both so that later tests in the process aren't affected. A test
 * opens the form with Open, fills it in, submits, and then decides through RecordingAdapter.Answer
 * when and how the backend replies. The manager has no uploader here, so a submitted report
 * reaches the adapter without waiting for an upload.
 */
using Blitzora.Platform;
using Blitzora.Tests.Api;
using Kelvane.BugReport;
using Kelvane.Localization;
using Kelvane.Tracker;

namespace Blitzora.Tests.Framework.BugReport;

/// <summary>The report form and its manager on the manual clock, with a recording adapter.</summary>
[Collection(EngineCollection.Name)]
public sealed class BugReportFormTests : IDisposable
{
    private readonly ApiTestHost host = new();
    private readonly RecordingAdapter adapter = new();
    private readonly List<string> warnings = [];
    private readonly BugReportManager manager;

    public BugReportFormTests()
    {
        // Set before the manager is created, so that a capture made for a report is answered at
        // once by FixedCapture.
        ScreenCapture.Current = new FixedCapture();
        BugReportEventTracker.StartTracking();
        Log.LineWritten += Capture;
        var localization = new BugReportLocalization(BugReportLocalization.LoadShipped(), DeviceLanguage.English);
        manager = BugReportManager.Create(adapter, null, localization, null, host.Host.World);
    }

    public void Dispose()
    {
        Log.LineWritten -= Capture;
        ScreenCapture.Current = new OffscreenScreenCapture();
        host.Dispose();
    }

    /// <summary>
    /// The cases sit on both sides of the limits: "abc" is long enough and "ab" is one character
    /// short, while an address needs an @ and a dotted domain, so "ann@example" fails. Both fields
    /// must pass together.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "abc", true)]
    [InlineData("ann.b-c+d@mail.example.co.uk", "a comment", true)]
    [InlineData("ann@example", "a comment", false)]
    [InlineData("ann example.com", "a comment", false)]
    [InlineData("", "a comment", false)]
    [InlineData("   ", "a comment", false)]
    [InlineData("ann@example.com", "ab", false)]
    [InlineData("ann@example.com", "", false)]
    public void SubmitIsEnabledOnlyForAWellFormedAddressAndALongEnoughComment(string email, string comment, bool enabled)
    {
        var form = Open();
        form.EmailInput.Value = email;
        form.CommentInput.Value = comment;
        Assert.Equal(enabled, form.SubmitButton.Interactable);
        Assert.Equal(enabled, form.CanSubmit);
    }

    [Fact]
    public void ACommentLongerThanTheLimitCannotBeTyped()
    {
        var form = Open();
        // The surplus is cut off and the rest is kept: of 520 characters inserted, the first
        // insertion leaves 500.
        form.CommentInput.Insert(new string('x', 520));
        Assert.Equal(500, form.CommentInput.Value.Length);
    }

    [Fact]
    public void TheFormSlidesInSendsClosesItselfAndTheCoolDownRefusesANewReport()
    {
        var form = Open();
        Assert.Equal(-BugReportForm.SlideOffset, form.Panel.AnchoredPosition.Y);
        // The extra 0.05 puts the clock past the end of the delay and the slide, so the panel is
        // read at rest.
        host.Run(BugReportForm.SlideDelay + BugReportForm.SlideDuration + 0.05);
        Assert.Equal(0, form.Panel.AnchoredPosition.Y, 1);

        // A second launch while it is open is refused.
        manager.ShowBugReportForm();
        host.Host.Step();
        Assert.Same(form, manager.CurrentForm);
        Assert.Contains("BugReportManager - ShowBugReportForm() A bug report is already in progress", warnings);

        form.EmailInput.Value = "ann@example.com";
        form.CommentInput.Value = "the timer froze";
        adapter.Hold = true;
        form.SubmitButton.OnClick.Invoke();
        // The form locks in the same call as the click: the close button disappears and the fields
        // stop taking input before any frame has run.
        Assert.True(form.IsSending);
        Assert.False(form.CloseButton.GameObject.ActiveSelf);
        Assert.False(form.SubmitButton.Interactable);
        Assert.False(form.EmailInput.Interactable);
        Assert.Equal("Sending your report...", form.SendingText);
        // The address is remembered on submitting, before the backend has answered, both in the
        // manager and in the preferences.
        Assert.Equal("ann@example.com", manager.UserEmail);
        Assert.Equal("ann@example.com", Prefs.GetString(BugReportManager.UserEmailKey));

        // The backend hasn't answered: the form closes itself after its time-out all the same.
        host.Run(form.AutoCloseTimeout + 0.1);
        // Reporting and sending end separately: the closed form ends IsReporting, while IsSending
        // lasts until the adapter's callback arrives.
        Assert.True(form.IsClosed);
        Assert.False(manager.IsReporting);
        Assert.True(manager.IsSending);
        // Answer runs the callback directly, so the result and the toast can be checked without
        // another step.
        adapter.Answer(true);
        Assert.False(manager.IsSending);
        Assert.Equal("Thanks! Your report has been sent.", BugReportToaster.Current!.Message);
        var report = Assert.Single(adapter.Reports);
        Assert.Equal(("the timer froze", "ann@example.com"), (report.Comment, report.Email));
        // The comment is also written to the log before the log lines are collected, so it travels
        // in the report twice.
        Assert.Contains(report.LogLines, l => l.EndsWith("Bug report comment: the timer froze", StringComparison.Ordinal));
        // Other parts of the host may track events too, so only names with the bug report prefix
        // are compared, in the order they were sent.
        Assert.Equal(["bug_report_open_form", "bug_report_submit_form", "bug_report_close_form"], host.Tracker.Events.Select(e => e.Name).Where(n => n.StartsWith("bug_report", StringComparison.Ordinal)));

        // Within the cool-down: a toast, no form.
        host.Run(10);
        manager.ShowBugReportForm();
        host.Host.Step();
        Assert.Null(manager.CurrentForm);
        Assert.Equal("Please wait a few seconds before sending another report.", BugReportToaster.Current!.Message);
        // With the 10 already run this makes 31, which is enough for the cool-down to end and for
        // Open to get a form again.
        host.Run(21);
        Open();
    }

    [Fact]
    public void AReportTheBackendRefusedShowsTheFailureAndLeavesNoCoolDown()
    {
        var form = Open();
        form.EmailInput.Value = "ann@example.com";
        form.CommentInput.Value = "crash";
        form.Submit();
        // This works only because Submit has already reached SendReport by the time it returns;
        // with no pending callback, Answer would do nothing.
        adapter.Answer(false);
        host.Host.Step();
        Assert.True(form.IsClosed);
        Assert.Equal("Your report could not be sent. Please try again later.", BugReportToaster.Current!.Message);
        host.Run(2.5);
        Assert.Null(BugReportToaster.Current);
        // Open throws if no form appears, so this call is itself the check that a failed report
        // starts no cool-down.
        Open();
    }

    [Fact]
    public void TheBackKeyAndTheCloseButtonCloseWithoutSendingOrCoolDown()
    {
        NavigationExtension.GiveBackHandler();
        var form = Open();
        NavigationExtension.GiveBackHandler();
        form.CloseButton.OnClick.Invoke();
        Assert.True(form.IsClosed);
        Assert.Empty(adapter.Reports);
        // Reopening straight away shows that closing without sending starts no cool-down.
        Open();
    }

    [Fact]
    public void F8OpensTheFormWhateverHasTheKeyboard()
    {
        using var launcher = new KeyLauncher(host.Host.World.EventSystem);
        launcher.OnLaunchBugReport += manager.ShowBugReportForm;
        var events = host.Host.World.EventSystem;
        // Another key first, to show that the launcher reacts to its own key and not to just any.
        events.KeyDown(Key.A);
        host.Host.Step();
        Assert.Null(manager.CurrentForm);
        events.KeyDown(Key.F8);
        host.Host.Step();
        host.Host.Step();
        var form = manager.CurrentForm!;

        // Typing in the form: F8 again is refused as a second report, the form stays.
        events.SetSelected(form.CommentInput.GameObject);
        events.KeyDown(Key.F8);
        Assert.Same(form, manager.CurrentForm);
    }

    [Fact]
    public void TheLanguageFollowsTheDeviceAndFallsBackToTheFirstOne()
    {
        var texts = manager.Localization;
        // Choosing a language also stores it in the preferences. The new instance two checks
        // further on is given English yet speaks French, because the stored choice wins over the
        // device language.
        texts.SetLanguage(DeviceLanguage.French);
        Assert.Equal("Signaler un problème", texts.Localize(BugReportTextKeys.Title));
        Assert.Equal((int)DeviceLanguage.French, Prefs.GetInt(BugReportLocalization.LanguageKey));
        Assert.Equal("Signaler un problème", new BugReportLocalization(texts.Languages, DeviceLanguage.English).Localize(BugReportTextKeys.Title));
        // German isn't among the loaded languages, so the texts come from the first one, which is
        // English.
        texts.SetLanguage(DeviceLanguage.German);
        Assert.Equal("Report a problem", texts.Localize(BugReportTextKeys.Title));
        const string unknown = "no_such_field";
        // A key without a text comes back unchanged, so a missing translation shows up as its key
        // and doesn't throw.
        Assert.Equal(unknown, texts.Localize(unknown));
        Assert.Equal("title", new BugReportLocalization([], DeviceLanguage.English).Localize(BugReportTextKeys.Title));
    }

    private BugReportForm Open()
    {
        // The form appears only after frames have run, hence the two steps. Throwing here makes a
        // refused launch fail at once, not later as a null reference.
        manager.ShowBugReportForm();
        host.Host.Step();
        host.Host.Step();
        return manager.CurrentForm ?? throw new InvalidOperationException("no form");
    }

    private void Capture(LogLevel level, string line)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(line);
        }
    }

    private sealed class FixedCapture : IScreenCapture
    {
        /// <summary>
        /// Calls back before returning, so no test has to wait for the end of a frame. The buffer
        /// fits a 4 by 2 picture at four bytes a pixel, 32 bytes.
        /// </summary>
        public void CaptureEndOfFrame(Action<Snapshot?> done) => done(new Snapshot(4, 2, new byte[4 * 2 * 4]));
    }

    private sealed class RecordingAdapter : IBugReportAdapter
    {
        private Action<bool>? pending;

        public List<BugReportContent> Reports { get; } = [];

        public bool Hold { get; set; }

        public void SendReport(BugReportContent report, Action<bool> done)
        {
            Reports.Add(report);
            pending = done;
        }

        public void Answer(bool ok)
        {
            // The callback is taken out of the field before it runs, so a second Answer does
            // nothing and a report sent from within the callback keeps its own pending entry.
            var done = pending;
            pending = null;
            done?.Invoke(ok);
        }
    }
}
