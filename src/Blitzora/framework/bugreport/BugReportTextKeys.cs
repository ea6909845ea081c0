/*
 * Gives the form and the manager one shared spelling for each text's key. Localize shows the key
 * itself when a text is missing, so a value changed here without its translation field would
 * appear on screen.
 */
namespace Kelvane.BugReport;

/// <summary>The field names of <see cref="BugReportTranslations"/>, as <see cref="BugReportLocalization.Localize"/> takes them.</summary>
public static class BugReportTextKeys
{
    public const string Title = "title";
    public const string EmailLabel = "email_label";
    public const string EmailPlaceholder = "email_placeholder";
    public const string CommentLabel = "comment_label";
    public const string CommentPlaceholder = "comment_placeholder";
    public const string SubmitLabel = "submit_label";
    public const string Sending = "sending";
    public const string SentMessage = "sent_message";
    public const string SendFailedMessage = "send_failed_message";
    public const string CooldownFailedMessage = "cooldown_failed_message";
}
