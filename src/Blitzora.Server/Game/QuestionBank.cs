/*
 * Loads question files into lists keyed by two-letter language code and serves them with a
 * fallback. Load filters each file through IsValid, and For normalizes the requested language the
 * same way Load normalizes file names, so the keys match. Problems with a folder or file are
 * logged and leave that language without questions.
 */
using System.Text.Json;

namespace Blitzora.Server.Game;

/// <summary>The questions of every language, read once from content/questions/&lt;lang&gt;.json.</summary>
public sealed class QuestionBank
{
    public const string DefaultLanguage = "en";

    private readonly Dictionary<string, IReadOnlyList<QuestionEntry>> byLanguage;

    public QuestionBank(Dictionary<string, IReadOnlyList<QuestionEntry>> byLanguage)
    {
        this.byLanguage = byLanguage;
    }

    public IReadOnlyCollection<string> Languages => byLanguage.Keys;

    /// <summary>Questions of a language, falling back to English.</summary>
    public IReadOnlyList<QuestionEntry> For(string language)
    {
        if (byLanguage.TryGetValue(NormalizeLanguage(language), out var list) && list.Count > 0)
        {
            return list;
        }
        // Reached when the language is missing or its list is empty. An English list is returned
        // even if empty; the first other language is used only when there is no English key, and
        // an empty list when nothing loaded.
        return byLanguage.TryGetValue(DefaultLanguage, out var fallback) ? fallback : byLanguage.Values.FirstOrDefault() ?? [];
    }

    /// <summary>
    /// Keeps the first two characters in lower case: "fr-CA" gives "fr", while null, blank or "f"
    /// gives "en".
    /// </summary>
    public static string NormalizeLanguage(string? language)
    {
        if (string.IsNullOrWhiteSpace(language) || language.Length < 2)
        {
            return DefaultLanguage;
        }
        return language[..2].ToLowerInvariant();
    }

    public static QuestionBank Load(string questionsDirectory, ILogger? logger = null)
    {
        var result = new Dictionary<string, IReadOnlyList<QuestionEntry>>();
        if (!Directory.Exists(questionsDirectory))
        {
            logger?.LogError("QuestionBank - Load() no folder {Folder}", questionsDirectory);
            return new QuestionBank(result);
        }
        // Ordinal order makes the result repeatable when two names shorten to one key:
        // "pt-BR.json" sorts before "pt.json", so the latter's list replaces the former's.
        foreach (var file in Directory.EnumerateFiles(questionsDirectory, "*.json").Order(StringComparer.Ordinal))
        {
            var language = NormalizeLanguage(Path.GetFileNameWithoutExtension(file));
            try
            {
                var entries = JsonSerializer.Deserialize(File.ReadAllText(file), ContentJsonContext.Default.ListQuestionEntry) ?? [];
                var valid = entries.Where(IsValid).ToList();
                if (valid.Count != entries.Count)
                {
                    logger?.LogWarning("QuestionBank - Load() {File}: skipped {Count} malformed questions", file, entries.Count - valid.Count);
                }
                result[language] = valid;
                logger?.LogInformation("QuestionBank - Load() {Language}: {Count} questions", language, valid.Count);
            }
            catch (Exception ex) when (ex is JsonException or IOException)
            {
                // The loop goes on, so one bad file doesn't cost the other languages.
                logger?.LogError("QuestionBank - Load() {File} unreadable: {Message}", file, ex.Message);
            }
        }
        return new QuestionBank(result);
    }

    /// <summary>
    /// Answers must differ by more than letter case: "Paris" and "paris" count as one, leaving
    /// three distinct answers and rejecting the question.
    /// </summary>
    public static bool IsValid(QuestionEntry q) =>
        !string.IsNullOrWhiteSpace(q.Label)
        && q.Answers.Count == 4
        && q.Answers.All(a => !string.IsNullOrWhiteSpace(a))
        && q.Answers.Distinct(StringComparer.OrdinalIgnoreCase).Count() == 4;
}
