/*
 * Runs a bug report from launch to result and holds its state. ShowBugReportForm checks the
 * running report and the cool-down, takes the screenshot and then opens the form; submitting it
 * goes through SendBugReport, an optional upload, Record and the adapter, and ends in Finish. The
 * steps are chained by callbacks, so each one must call its continuation even on failure, or the
 * report stays in progress. isReporting covers the time from launch to the form's closing and
 * isSending the time from submission to Finish; they are separate because the form may close
 * itself while the report is still being sent.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Utilities;

namespace Kelvane.BugReport;

/// <summary>
/// The in-game bug report: takes a screenshot, opens the form, uploads the screenshot, logs and records the report,
/// then refuses a new one for a cool-down. One per process, on a scene object that survives scene loads.
/// </summary>
public sealed class BugReportManager : Component
{
    public const string UserEmailKey = "bug_report_user_email";
    private const string Separator = "-----------------------------------------------------";

    private static BugReportManager? instance;
    private byte[]? screenshotData;
    private string? screenshotHostedUrl;
    private string userEmail = string.Empty;
    /// <summary>
    /// Holds the one pending callback, which is enough because isSending refuses a second report
    /// until Finish has run.
    /// </summary>
    private Action? reportSentCallback;
    private bool isReporting;
    private bool isSending;
    private DateTime nextReportDt;

    public static event Action? OnFormOpened;

    public static event Action? OnFormSubmitted;

    public static event Action? OnFormClosed;

    public static BugReportManager? Instance => PersistentSingleton.Live(instance);

    /// <summary>Seconds after a sent report before another can be started.</summary>
    public double SendReportCooldown { get; set; } = 30;

    public bool UploadScreenshot { get; set; } = true;

    public int CommentMinChars { get; set; } = 3;

    public int CommentMaxChars { get; set; } = 500;

    public BugReportLocalization Localization { get; private set; } = null!;

    public BugReportForm? CurrentForm { get; private set; }

    public IScreenshotUploader? Uploader { get; private set; }

    public IBugReportAdapter? Adapter { get; private set; }

    public byte[]? ScreenshotData => screenshotData;

    public string? ScreenshotHostedUrl => screenshotHostedUrl;

    public string UserEmail => userEmail;

    public bool IsReporting => isReporting;

    public bool IsSending => isSending;

    public DateTime NextReportDt => nextReportDt;

    /// <summary>Creates the manager on its own persistent object with its pieces; launchers open the form.</summary>
    public static BugReportManager Create(IBugReportAdapter? adapter, IScreenshotUploader? uploader, BugReportLocalization? localization, IEnumerable<IBugReportLauncher>? launchers = null, World? world = null)
    {
        // With a manager already alive, that one is returned and all arguments, the launchers
        // included, are ignored.
        if (Instance != null)
        {
            return Instance;
        }

        world ??= World.Current ?? throw new InvalidOperationException("No world is running.");
        var go = new GameObject(world, "[BugReportManager]");
        var manager = go.AddComponent<BugReportManager>();
        manager.Setup(adapter, uploader, localization, launchers ?? []);
        return manager;
    }

    public void SetUserEmail(string? email, bool overwrite)
    {
        // Null and empty are ignored, so a known address cannot be cleared here. Without overwrite
        // only the first address is kept: with one already set, a second call changes nothing.
        if ((userEmail.Length > 0 && !overwrite) || string.IsNullOrEmpty(email) || email == userEmail)
        {
            return;
        }

        userEmail = email;
        Prefs.SetString(UserEmailKey, email);
        Prefs.Save();
    }

    public void ShowBugReportForm()
    {
        if (isReporting)
        {
            Log.Warning("BugReportManager - ShowBugReportForm() A bug report is already in progress");
            return;
        }

        // At exactly nextReportDt the report is allowed. With a cool-down of 30, one finished at
        // 12:00:00 blocks others until 12:00:30.
        if (Time.UtcNow < nextReportDt)
        {
            Log.Warning("BugReportManager - ShowBugReportForm() You need to wait few seconds before sending an other report");
            BugReportToaster.Show(Localization.Localize(BugReportTextKeys.CooldownFailedMessage), 2);
            return;
        }

        // Set before the capture, which completes later, so a second launch in the meantime is
        // refused. The form opens only in the callback and so stays out of the picture.
        isReporting = true;
        TakeScreenshot(OpenForm);
    }

    /// <summary>
    /// Runs onComplete on every path: at once when screenshots are off, and also when no frame
    /// could be read, so that the form still opens.
    /// </summary>
    public void TakeScreenshot(Action? onComplete)
    {
        if (!UploadScreenshot)
        {
            onComplete?.Invoke();
            return;
        }

        ScreenCapture.Current.CaptureEndOfFrame(shot =>
        {
            if (shot != null)
            {
                screenshotData = PngEncoder.Encode(shot.Rgba, shot.Width, shot.Height, dropAlpha: true);
            }
            else
            {
                Log.Warning("BugReportManager - TakeScreenshot() no frame could be read");
            }

            onComplete?.Invoke();
        });
    }

    public void SendBugReport(string comment, Action? onComplete)
    {
        if (isSending)
        {
            Log.Warning("BugReportManager - SendBugReport() A bug report is already in progress");
            return;
        }

        isSending = true;
        reportSentCallback = onComplete;
        // Lacking the setting, the picture or the uploader, the report goes straight to Record,
        // without an upload.
        if (UploadScreenshot && screenshotData != null && Uploader != null)
        {
            var uploader = Uploader;
            uploader.UploadImage(screenshotData, () =>
            {
                // The completion carries no result, so the address is read from the uploader; if
                // that is blank, Record leaves out its log line and still sends the report.
                screenshotHostedUrl = uploader.HostedUrl;
                Record(comment);
            });
        }
        else
        {
            Record(comment);
        }
    }

    internal static void ResetForTests()
    {
        instance?.GameObject.Destroy();
        // Clears the reference here rather than relying on OnDestroy having run already.
        instance = null;
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the field, so destroying another one leaves the
        // current one in place.
        if (instance == this)
        {
            instance = null;
        }

        base.OnDestroy();
    }

    private void Setup(IBugReportAdapter? adapter, IScreenshotUploader? uploader, BugReportLocalization? localization, IEnumerable<IBugReportLauncher> launchers)
    {
        PersistentSingleton.TryClaim(ref instance, this);
        // Starting at the current time leaves the first report free of any cool-down.
        nextReportDt = Time.UtcNow;
        // The field is still empty here, so a saved address is taken over, while a missing one
        // leaves it empty.
        SetUserEmail(Prefs.GetString(UserEmailKey, string.Empty), true);
        Adapter = adapter;
        if (adapter == null)
        {
            Log.Warning("BugReportManager - Awake() You need to add a IBugReportAdapter to the BugReportManager object");
        }

        if (localization == null)
        {
            Log.Warning("BugReportManager - Awake() You need to add a BugReportLocalization to the BugReportManager object");
            localization = new BugReportLocalization(BugReportLocalization.LoadShipped(), LocalizationManager.DeviceLocale.Language);
        }

        Localization = localization;
        Uploader = uploader;
        if (uploader == null && UploadScreenshot)
        {
            Log.Warning("BugReportManager - Awake() You need to add a IScreenshotUploader to the BugReportManager object because UploadScreenshot=true");
        }

        foreach (var launcher in launchers)
        {
            launcher.OnLaunchBugReport += ShowBugReportForm;
        }
    }

    private void OpenForm()
    {
        if (CurrentForm != null && !CurrentForm.IsClosed)
        {
            CurrentForm.Close();
        }

        var form = BugReportForm.Create(Localization);
        CurrentForm = form;
        form.SetEmail(userEmail);
        form.SetCommentLimits(CommentMinChars, CommentMaxChars);
        form.OnSumbitForm += data =>
        {
            // Comes before SendBugReport because Record reads the address from userEmail, not from
            // the form's data.
            SetUserEmail(data.Email, true);
            SendBugReport(data.Comment, () =>
            {
                // The form may have closed itself on its timer before the report was finished.
                if (!form.IsClosed)
                {
                    form.Close();
                }
            });
            // Without an upload or an adapter the whole report finishes inside SendBugReport, and
            // OnFormClosed is then raised before this event. Subscribers must not count on the
            // order.
            OnFormSubmitted?.Invoke();
        };
        form.OnFormClosed += () =>
        {
            isReporting = false;
            OnFormClosed?.Invoke();
            // A handler of OnFormClosed can open the next form at once when screenshots are off;
            // CurrentForm is then already the new one and must be kept.
            if (CurrentForm == form)
            {
                CurrentForm = null;
            }
        };
        OnFormOpened?.Invoke();
    }

    /// <summary>
    /// Writes the details to the log before RecentLines is read, so that the lines sent with the
    /// report can include them. Blank values get no line.
    /// </summary>
    private void Record(string comment)
    {
        Log.Info(Separator);
        if (!string.IsNullOrWhiteSpace(screenshotHostedUrl))
        {
            Log.Info("Bug report screenshot: " + screenshotHostedUrl);
        }

        if (!string.IsNullOrWhiteSpace(userEmail))
        {
            Log.Info("Bug report email: " + userEmail);
        }

        if (!string.IsNullOrWhiteSpace(comment))
        {
            Log.Info("Bug report comment: " + comment);
        }

        Log.Info(Separator);
        var report = new BugReportContent(comment, userEmail, screenshotHostedUrl, Log.RecentLines());
        if (Adapter == null)
        {
            // Without an adapter the log entry alone counts as stored, so the player sees the sent
            // message and the cool-down starts.
            Finish(true);
            return;
        }

        Adapter.SendReport(report, Finish);
    }

    /// <summary>
    /// Last step of every report, called directly or by the adapter. The field is emptied before
    /// the callback runs, so a callback cannot run twice, and isSending is cleared only afterwards,
    /// so a callback that sends again is refused.
    /// </summary>
    private void Finish(bool stored)
    {
        var callback = reportSentCallback;
        reportSentCallback = null;
        callback?.Invoke();
        isSending = false;
        if (stored)
        {
            // Counted from the end of sending, not from the opening of the form, so a slow upload
            // does not use up the cool-down.
            nextReportDt = Time.UtcNow.AddSeconds(SendReportCooldown);
            BugReportToaster.Show(Localization.Localize(BugReportTextKeys.SentMessage), 2);
        }
        else
        {
            // Nothing was stored: no cool-down, so the player can try again at once.
            BugReportToaster.Show(Localization.Localize(BugReportTextKeys.SendFailedMessage), 2);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "BugReportManager - SendBugReport() stored={0}", stored));
    }
}
