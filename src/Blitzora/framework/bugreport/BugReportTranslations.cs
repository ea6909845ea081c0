/*
 * Holds the report form's texts for one language as nullable strings, which JSON deserialization
 * fills through the snake_case names on the properties. Get finds the same texts by those names
 * with an exact, case-sensitive match, so "title" returns Title while "Title" returns null. A null
 * from Get therefore means either an unknown name or a text the JSON did not supply. Adding a text
 * takes a property, its JSON name and a case in Get, with both names spelled alike.
 */
using System.Text.Json.Serialization;

namespace Kelvane.BugReport;

/// <summary>The report form's texts in one language, read from the shipped translations.</summary>
public sealed class BugReportTranslations
{
    [JsonPropertyName("title")]
    public string? Title { get; set; }

    [JsonPropertyName("email_label")]
    public string? EmailLabel { get; set; }

    [JsonPropertyName("email_placeholder")]
    public string? EmailPlaceholder { get; set; }

    [JsonPropertyName("comment_label")]
    public string? CommentLabel { get; set; }

    [JsonPropertyName("comment_placeholder")]
    public string? CommentPlaceholder { get; set; }

    [JsonPropertyName("submit_label")]
    public string? SubmitLabel { get; set; }

    [JsonPropertyName("sending")]
    public string? Sending { get; set; }

    [JsonPropertyName("sent_message")]
    public string? SentMessage { get; set; }

    [JsonPropertyName("send_failed_message")]
    public string? SendFailedMessage { get; set; }

    [JsonPropertyName("cooldown_failed_message")]
    public string? CooldownFailedMessage { get; set; }

    /// <summary>The text of a field by its name, or null for an unknown name.</summary>
    public string? Get(string key) => key switch
    {
        "title" => Title,
        "email_label" => EmailLabel,
        "email_placeholder" => EmailPlaceholder,
        "comment_label" => CommentLabel,
        "comment_placeholder" => CommentPlaceholder,
        "submit_label" => SubmitLabel,
        "sending" => Sending,
        "sent_message" => SentMessage,
        "send_failed_message" => SendFailedMessage,
        "cooldown_failed_message" => CooldownFailedMessage,
        _ => null,
    };
}
