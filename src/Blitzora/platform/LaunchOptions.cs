/*
 * Turns the argument list into one options object in a single left-to-right pass. Parse matches
 * each argument by name, takes its value from the same or the next argument, and stores it only
 * once it passes that option's check. Bad input doesn't throw: it adds a message to the error list
 * and parsing goes on, so one run can report several mistakes. Parse leaves Current alone, so the
 * caller has to check IsValid and assign the result itself.
 */
using System.Globalization;

namespace Blitzora.Platform;

/// <summary>The desktop command line, parsed once at start and readable by the game (<see cref="Current"/>).</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// The defaults and the option names are plain text here, so a change to
    /// DefaultScreenshotFrames, Width, Height or the switch in Parse has to be repeated by hand.
    /// </summary>
    public const string HelpText = """
        Usage: Blitzora.Desktop [options] [blitzora://link | https://.../go/join/CODE]

        Options:
          --server URL        use the game server at URL instead of starting the embedded local one
          --screenshot FILE   render frames, save the last one to FILE (PNG) and exit; works without a display
          --frames N          frames to render before the screenshot (default 30)
          --size WxH          window size in pixels (default 1600x900)
          --help              show this help and exit

        A blitzora:// address or an invitation link opens that page of the game after start-up.
        Without --server, a "ServerUrl" entry in settings.json of the data directory names the server to use.
        """;

    public const int DefaultScreenshotFrames = 30;

    /// <summary>The options the running game was started with.</summary>
    public static LaunchOptions Current { get; set; } = new();

    /// <summary>Server base address given with --server; null means the embedded server.</summary>
    public Uri? ServerUrl { get; private set; }

    /// <summary>
    /// Null means no screenshot was asked for, or that the name given was rejected.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames to render before the screenshot; 0 when not given.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Set together with Height by a valid --size; a rejected size leaves both as they were.
    /// </summary>
    public int Width { get; private set; } = 1600;

    public int Height { get; private set; } = 900;

    /// <summary>
    /// Parsing carries on after --help, so this can be true while Errors is not empty.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>A "blitzora://..." address or an invitation link given on the command line.</summary>
    public string? DeepLink { get; private set; }

    public IReadOnlyList<string> Errors => errors;

    public bool IsValid => errors.Count == 0;

    /// <summary>Frames to render in screenshot mode.</summary>
    public int ScreenshotFrames => Frames > 0 ? Frames : DefaultScreenshotFrames;

    private readonly List<string> errors = [];

    /// <summary>
    /// When an option is repeated, the last valid value wins.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Gets the current option's value and may move the loop on, so each case calls it only
            // once. "--frames=5" gives "5" and leaves i alone; "--frames 5" gives "5" and advances
            // i, so the loop doesn't read "5" as an argument of its own. Null means the error is
            // already recorded.
            string? Value()
            {
                var eq = arg.IndexOf('=');
                // Only the first '=' splits, so a value may itself contain '='. "--server=" gives
                // an empty string, not null, and is left to the option's own check.
                if (eq > 0)
                {
                    return arg[(eq + 1)..];
                }

                if (i + 1 < args.Count)
                {
                    // The next argument is taken whatever it looks like: in "--size --help",
                    // "--help" becomes the size and is rejected as one.
                    return args[++i];
                }

                options.errors.Add($"{arg} needs a value.");
                return null;
            }

            // Only arguments starting with "--" are cut at '=', so a link with '=' in its query
            // stays whole and reaches the default case.
            var name = arg.Contains('=') && arg.StartsWith("--", StringComparison.Ordinal) ? arg[..arg.IndexOf('=')] : arg;
            switch (name)
            {
                case "--help" or "-h" or "-?":
                    options.ShowHelp = true;
                    break;
                case "--server":
                    if (Value() is { } url)
                    {
                        // The scheme check is needed because other absolute addresses, such as
                        // file ones, parse as well.
                        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                        {
                            options.ServerUrl = uri;
                        }
                        else
                        {
                            options.errors.Add($"--server wants an http or https address, not \"{url}\".");
                        }
                    }

                    break;
                case "--screenshot":
                    if (Value() is { } file)
                    {
                        if (file.Length == 0 || file.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        {
                            options.errors.Add($"--screenshot wants a file name, not \"{file}\".");
                        }
                        else
                        {
                            options.ScreenshotPath = file;
                        }
                    }

                    break;
                case "--frames":
                    if (Value() is { } n)
                    {
                        // NumberStyles.None allows digits only, so "+5", "-5" and " 5" are all
                        // rejected. Zero is refused too, which keeps 0 free to mean "not given".
                        if (int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames is > 0 and <= 100_000)
                        {
                            options.Frames = frames;
                        }
                        else
                        {
                            options.errors.Add($"--frames wants a whole number from 1 to 100000, not \"{n}\".");
                        }
                    }

                    break;
                case "--size":
                    if (Value() is { } size)
                    {
                        var parts = size.Split('x', 'X');
                        // "1280x720" splits into two parts and passes; "1280x720x2" gives three
                        // and "1280" one, so both are errors.
                        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
                            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 320 and <= 8192 && h is >= 240 and <= 8192)
                        {
                            options.Width = w;
                            options.Height = h;
                        }
                        else
                        {
                            options.errors.Add($"--size wants WIDTHxHEIGHT (320x240 to 8192x8192), not \"{size}\".");
                        }
                    }

                    break;
                default:
                    if (IsDeepLink(arg))
                    {
                        options.DeepLink = arg;
                    }
                    else
                    {
                        options.errors.Add($"Unknown argument \"{arg}\".");
                    }

                    break;
            }
        }

        // Checked after the loop because --screenshot may follow --frames on the command line.
        if (options.Frames > 0 && options.ScreenshotPath == null)
        {
            options.errors.Add("--frames only goes with --screenshot.");
        }

        return options;
    }

    /// <summary>A "blitzora://" address, or an http(s) invitation link (".../go/join/CODE").</summary>
    public static bool IsDeepLink(string arg)
    {
        if (arg.StartsWith("blitzora://", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // Only the path is searched, and case-sensitively, so "/go/join/" in a query string
        // doesn't count.
        return Uri.TryCreate(arg, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) &&
            uri.AbsolutePath.Contains("/go/join/", StringComparison.Ordinal);
    }
}
