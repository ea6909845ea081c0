/*
 * Checks the shipped translation table against the keys the code uses, and each entry's English
 * against its French. Most keys are found by running the regexes at the end of the class over the
 * lines of the .cs files under src. Keys assembled at run time have no literal to find, so they
 * are rebuilt from the server's constants, its country lists and its chat message file. The
 * sources are read from disk, so the tests must run from a folder below the repository root. A
 * change in how the code declares codes or looks up texts may need a matching change in the
 * regexes.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kelvane.Localization;

namespace Blitzora.Tests.Localization;

using Match = System.Text.RegularExpressions.Match;

/// <summary>
/// Every key the sources use must have an English and a French text with the same placeholders. Keys are
/// found in the code itself, so a new screen that forgets its texts fails here rather than on a player's screen.
/// </summary>
public sealed partial class TranslationCoverageTests
{
    private const int English = 2;
    private const int French = 1;

    // Literal strings with these first segments are localization keys wherever they appear.
    private const string KeyFamilies = "ads|bugreport|notifs|errors|ui|game|popup|mode|text|tuto|mission|screen|gameEndUi|cguPopup|bestAccountFoundPopup|login|message|chat|progressmap|gameCode";

    // Dotted literals of those families that are not localization keys (configuration record fields).
    private static readonly HashSet<string> NotKeys = new(StringComparer.Ordinal) { "game.private.url" };

    /// <summary>
    /// Each mode needs one title of its own plus a singular and a plural title per activity: with
    /// two activities, the three modes need 3 × (1 + 2 × 2) = 15 keys.
    /// </summary>
    private static readonly string[] MissionModes = ["global", "frenzy", "chaos"];

    /// <summary>
    /// Loaded on first use and shared by the tests. Lazy also caches an exception from its factory,
    /// so without a table every test that reads it fails with this same message.
    /// </summary>
    private static readonly Lazy<LocalizationData> ShippedData = new(() => LocalizationAssets.LoadData() ?? throw new InvalidOperationException("no translation table shipped"));

    [Fact]
    public void EveryKeyUsedInTheSourcesHasEnglishAndFrench()
    {
        var data = ShippedData.Value;
        var missing = new StringBuilder();
        // DistinctBy keeps the first sighting, so a key used in ten places is reported with one
        // location.
        foreach (var (key, where) in UsedKeys().DistinctBy(k => k.Key))
        {
            var item = data.Find(key);
            foreach (var (lang, name) in new[] { (English, "English"), (French, "French") })
            {
                // A key absent from the table gives a null item and so counts as missing in both
                // languages, which adds two lines to the report.
                if (string.IsNullOrWhiteSpace(item?.GetText(lang)))
                {
                    missing.AppendLine($"{key}: no {name} text (used in {where})");
                }
            }
        }

        Assert.True(missing.Length == 0, "Keys without translation:\n" + missing);
    }

    [Fact]
    public void EveryShippedItemHasBothLanguagesWithTheSamePlaceholders()
    {
        var problems = new StringBuilder();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in ShippedData.Value.Translations)
        {
            // Add returns false on the second sighting. The duplicate is reported and its own
            // texts are still checked below.
            if (!seen.Add(item.Key))
            {
                problems.AppendLine($"{item.Key}: listed twice");
            }

            var en = item.GetText(English);
            var fr = item.GetText(French);
            if (string.IsNullOrWhiteSpace(en) || string.IsNullOrWhiteSpace(fr))
            {
                problems.AppendLine($"{item.Key}: English or French text missing");
                // Without both texts there is nothing to compare, so the placeholder and format
                // checks are skipped for this item.
                continue;
            }

            var enHoles = Placeholders(en);
            var frHoles = Placeholders(fr);
            // Compared as sets, so a translation may reorder or repeat its placeholders: "{0} of
            // {1}" matches "{1}, {0}, {0}", but not "{0}" alone.
            if (!enHoles.SetEquals(frHoles))
            {
                // In an interpolated string the doubled braces print a literal brace around the
                // value, so indexes 0 and 1 appear as {0,1}.
                problems.AppendLine($"{item.Key}: placeholders differ, English {{{string.Join(",", enHoles.Order())}}} French {{{string.Join(",", frHoles.Order())}}}");
            }

            foreach (var text in new[] { en, fr })
            {
                // Catches what the set comparison misses: an unclosed brace such as "{0 oops"
                // yields no placeholder at all but makes string.Format throw.
                if (!Formats(text))
                {
                    problems.AppendLine($"{item.Key}: not a valid format text: {text}");
                }
            }
        }

        Assert.True(problems.Length == 0, problems.ToString());
    }

    [Fact]
    public void PlaceholderCheckSeesDifferences()
    {
        Assert.Equal([0, 1], Placeholders("{0} beat {1:N0} ({0})").Order());
        Assert.Empty(Placeholders("{{0}} is literal"));
        Assert.False(Placeholders("{0} coin").SetEquals(Placeholders("{1} pièce")));
        Assert.False(Formats("{0 oops"));
        Assert.True(Formats("Question {0}/{1}"));
    }

    [Fact]
    public void TheScannerFindsKeysInTheUsualForms()
    {
        // The last four lines hold three strings that must be left out: a prefix ending in a dot,
        // a format with a brace, and an entry of NotKeys. "custom_key" belongs to no family and is
        // found only through its Localize call.
        const string source = """
            var a = "ui.play".Localize();
            text.SetKey("game.messages.missing_players", "game.messages.missing_players.plural");
            AppManager.DisplayErrorPopup("gameModeUnknown", Exit, true);
            const string tip = "tuto.step3.tip";
            var prefix = "popup.lang.";
            var format = "gameEndUi.rank.{0}";
            LocalizationManager.Instance.Localize("custom_key", null);
            var url = "game.private.url";
            """;

        // Distinct is needed because a family literal inside a lookup call, such as "ui.play", is
        // yielded by both regexes.
        var keys = KeysIn(source).Select(k => k.Key).Distinct().Order(StringComparer.Ordinal);

        Assert.Equal(
            new[] { "ui.play", "game.messages.missing_players", "game.messages.missing_players.plural", "errors.gameModeUnknown", "tuto.step3.tip", "custom_key" }.Order(StringComparer.Ordinal),
            keys);
    }

    /// <summary>Keys built at run time from a prefix, which no literal names.</summary>
    [Fact]
    public void KeysBuiltFromPartsExist()
    {
        var data = ShippedData.Value;
        var expected = new List<string>();
        expected.AddRange(Enumerable.Range(1, 3).Select(i => "gameEndUi.rank." + i));
        expected.AddRange(new[] { "en", "fr" }.Select(c => "popup.lang." + c));
        expected.Add("popup.country.XX");
        expected.AddRange(CountriesOfTheConfiguration().Select(c => "popup.country." + c));
        foreach (var mode in MissionModes)
        {
            expected.Add($"mission.{mode}.title");
            // The activities are read from the server's sources, so a constant added there demands
            // two new texts for every mode.
            foreach (var activity in MissionActivities())
            {
                expected.Add($"mission.{mode}.{activity}.title");
                expected.Add($"mission.{mode}.{activity}.title.plural");
            }
        }

        expected.AddRange(ServerErrorCodes().Select(c => "errors." + c));
        expected.AddRange(PredefinedChatMessages());

        // A key fails if either language is blank. Distinct removes repeats, such as a country
        // that stands in several lists.
        var missing = expected.Distinct().Where(k => string.IsNullOrWhiteSpace(data.Find(k)?.GetText(English)) || string.IsNullOrWhiteSpace(data.Find(k)?.GetText(French))).ToList();
        Assert.True(missing.Count == 0, "Missing: " + string.Join(", ", missing));
    }

    [Fact]
    public void LoadingTipsAreNumberedWithoutGaps()
    {
        var tips = ShippedData.Value.Translations.Select(i => i.Key).Where(k => k.StartsWith("screen.loading.tip_", StringComparison.Ordinal)).ToList();

        Assert.NotEmpty(tips);
        Assert.True(tips.Count <= 99);
        // Comparing with 1 to Count exposes gaps: with tips 01, 02 and 04 the third expected key
        // is 03. Ordinal order equals numeric order only while numbers have two digits, since
        // tip_100 would sort before tip_11; hence the limit of 99.
        Assert.Equal(Enumerable.Range(1, tips.Count).Select(i => $"screen.loading.tip_{i:00}"), tips.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Scans one line at a time, so a lookup call matches only if its literal stands on the same
    /// line. Family literals are picked up anywhere on a line, even in a comment. The same key may
    /// be yielded several times, and callers remove the repeats.
    /// </summary>
    internal static IEnumerable<(string Key, string Where)> KeysIn(string source, string file = "source")
    {
        var lines = source.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var where = $"{file}:{n + 1}";
            foreach (Match m in FamilyLiteral().Matches(line))
            {
                var key = m.Groups[1].Value;
                if (IsWholeKey(key) && !NotKeys.Contains(key))
                {
                    yield return (key, where);
                }
            }

            foreach (Match m in LookupCall().Matches(line))
            {
                // Group 0 is the whole match, so it is skipped. Groups of the alternative that did
                // not match have Success false: SetKey("a", "b") fills groups 2 and 3 and leaves 1
                // unset.
                foreach (Group g in m.Groups.Values.Skip(1))
                {
                    if (g.Success && IsWholeKey(g.Value))
                    {
                        yield return (g.Value, where);
                    }
                }
            }

            foreach (Match m in ErrorPopupCall().Matches(line))
            {
                var code = m.Groups[1].Value;
                // The popup is given a bare code, so "gameModeUnknown" is reported as
                // "errors.gameModeUnknown". The regex accepts an empty literal, which is dropped
                // here.
                if (code.Length > 0 && IsWholeKey(code))
                {
                    yield return ("errors." + code, where);
                }
            }
        }
    }

    /// <summary>
    /// Rejects fragments that code completes at run time, such as "popup.lang." or
    /// "screen.loading.tip_", and literals with a brace or a space. KeysBuiltFromPartsExist covers
    /// several of the families left out this way.
    /// </summary>
    private static bool IsWholeKey(string value) =>
        value.Length > 0 && !value.Contains('{') && !value.EndsWith('.') && !value.EndsWith('_') && !value.Contains(' ');

    private static IEnumerable<(string Key, string Where)> UsedKeys()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (IsBuildOutput(file))
            {
                continue;
            }

            var relative = Path.GetRelativePath(RepositoryRoot(), file);
            foreach (var found in KeysIn(File.ReadAllText(file), relative))
            {
                yield return found;
            }
        }
    }

    /// <summary>The server's sources and the protocol it shares with the game (the match's error codes live there).</summary>
    private static IEnumerable<string> ServerSources() =>
        new[] { "Blitzora.Server", "Blitzora.Protocol" }
            .Select(project => Path.Combine(RepositoryRoot(), "src", project))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            .Where(f => !IsBuildOutput(f));

    /// <summary>String constants of the server's error code classes: what "errors." + code must translate.</summary>
    private static IEnumerable<string> ServerErrorCodes()
    {
        // Works in two passes: ErrorClass isolates a class body, then ConstString takes the
        // constants' values from it, not their names.
        foreach (var file in ServerSources())
        {
            var text = File.ReadAllText(file);
            foreach (Match cls in ErrorClass().Matches(text))
            {
                foreach (Match c in ConstString().Matches(cls.Groups[1].Value))
                {
                    yield return c.Groups[1].Value;
                }
            }
        }
    }

    private static IEnumerable<string> MissionActivities()
    {
        // "play" is added by hand, ahead of the constants found in the server's MissionActivity
        // class.
        yield return "play";
        foreach (var file in ServerSources())
        {
            var text = File.ReadAllText(file);
            foreach (Match cls in ActivityClass().Matches(text))
            {
                foreach (Match c in ConstString().Matches(cls.Groups[1].Value))
                {
                    yield return c.Groups[1].Value;
                }
            }
        }
    }

    private static IEnumerable<string> CountriesOfTheConfiguration()
    {
        foreach (var file in ServerSources())
        {
            foreach (Match m in CountryList().Matches(File.ReadAllText(file)))
            {
                // Splits a list such as "FR, BE," into FR and BE; trimming drops the space and the
                // empty last entry is removed.
                foreach (var code in m.Groups[1].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    yield return code;
                }
            }
        }
    }

    /// <summary>The keys the game server relays as chat messages.</summary>
    private static IEnumerable<string> PredefinedChatMessages()
    {
        var file = Path.Combine(RepositoryRoot(), "src", "Blitzora.Server", "content", "chat-messages.json");
        // An absent file adds no keys to check, and neither does a file holding a JSON null.
        // Otherwise it must be an array of strings.
        if (!File.Exists(file))
        {
            return [];
        }

        return System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(file)) ?? [];
    }

    private static HashSet<int> Placeholders(string text)
    {
        var found = new HashSet<int>();
        // Escaped braces are removed first, so "{{0}}" becomes a plain 0 and is not taken for a
        // placeholder.
        foreach (Match m in Hole().Matches(text.Replace("{{", string.Empty, StringComparison.Ordinal).Replace("}}", string.Empty, StringComparison.Ordinal)))
        {
            found.Add(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        return found;
    }

    private static bool Formats(string text)
    {
        try
        {
            // Ten integers stand in for the arguments, so indexes 0 to 9 format and {10} throws.
            // Integers also accept numeric formats such as N0.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, Enumerable.Range(0, 10).Select(i => (object)i).ToArray());
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The separators on both sides make this match whole folder names only: a folder called
    /// "binary" is still scanned.
    /// </summary>
    private static bool IsBuildOutput(string file)
    {
        var sep = Path.DirectorySeparatorChar;
        return file.Contains($"{sep}bin{sep}", StringComparison.Ordinal) || file.Contains($"{sep}obj{sep}", StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the nearest folder that holds the solution file; Parent
        // is null at the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Blitzora.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The family must be followed by a dot, and the last character cannot be one, so neither "ui"
    /// nor "popup.lang." matches. KeyFamilies has to stay a constant to be usable in the attribute.
    /// </summary>
    [GeneratedRegex("\"((?:" + KeyFamilies + @")\.[A-Za-z0-9_.]*[A-Za-z0-9_])""")]
    private static partial Regex FamilyLiteral();

    /// <summary>
    /// Group 1 is the string on which Localize or LocalizeOrDefault is called; groups 2 and 3 are
    /// the first and second literal arguments of the named methods. The second is optional, so a
    /// null there leaves group 3 unset.
    /// </summary>
    [GeneratedRegex(@"""([^""\s]+)""\s*\.\s*Localize(?:OrDefault)?\(|\b(?:Localize|HasLocalization|SetKey|SetPluralKey)\(\s*""([^""]+)""(?:\s*,\s*""([^""]+)"")?")]
    private static partial Regex LookupCall();

    [GeneratedRegex(@"DisplayErrorPopup\(\s*""([^""]*)""")]
    private static partial Regex ErrorPopupCall();

    /// <summary>
    /// Captures the index alone and skips any alignment or format: both {1:N0} and {1,5} give 1.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex Hole();

    /// <summary>
    /// The body is taken up to the first closing brace, so constants must come before any nested
    /// braces to be read.
    /// </summary>
    [GeneratedRegex(@"class\s+\w*(?:ErrorCodes|GameErrors)\b[^{]*\{([^}]*)\}")]
    private static partial Regex ErrorClass();

    [GeneratedRegex(@"class\s+MissionActivity\b[^{]*\{([^}]*)\}")]
    private static partial Regex ActivityClass();

    [GeneratedRegex(@"const\s+string\s+\w+\s*=\s*""([^""]+)""")]
    private static partial Regex ConstString();

    /// <summary>
    /// Matches an indexer assignment whose value consists only of capitals, commas and spaces.
    /// </summary>
    [GeneratedRegex(@"""lang\.\w+\.countries""\s*\]\s*=\s*""([A-Z, ]+)""")]
    private static partial Regex CountryList();
}
