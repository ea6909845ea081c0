/*
 * Shows the credits: the team, a list of third-party software with licences, and thanks. Build
 * adds the texts to the given view and joins the Libraries table into a single text, so a new
 * entry in the table appears without any layout change. The strings are localized once, while
 * Build runs. The Ok button and Submit both close with the Ok result.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>Who made the game, and the open-source software and font it is built with, each with its licence.</summary>
public class CreditsPopupView : StandardPopupView
{
    /// <summary>Everything shipped with the game or its embedded server that someone else wrote: name, what it does here, licence.</summary>
    public static readonly IReadOnlyList<(string Name, string RoleKey, string Licence)> Libraries =
    [
        (".NET", "popup.credits.role.runtime", "MIT"),
        ("MonoGame", "popup.credits.role.engine", "Ms-PL"),
        ("SDL", "popup.credits.role.window", "Zlib"),
        ("OpenAL Soft", "popup.credits.role.sound", "LGPL-2.1"),
        ("FontStashSharp", "popup.credits.role.text", "Zlib"),
        ("StbTrueTypeSharp, StbImageSharp, StbImageWriteSharp", "popup.credits.role.pictures", "Unlicense / MIT"),
        ("SocketIOClient", "popup.credits.role.realtime", "MIT"),
        ("Tmds.DBus.Protocol", "popup.credits.role.notifications", "MIT"),
        ("Microsoft.Data.Sqlite, SQLitePCLRaw", "popup.credits.role.database", "MIT / Apache-2.0"),
        ("SQLite", "popup.credits.role.database", "Public Domain"),
        ("Npgsql", "popup.credits.role.postgresql", "PostgreSQL"),
        ("Comfortaa (Johan Aakerlund)", "popup.credits.role.font", "OFL-1.1"),
    ];

    /// <summary>
    /// Null until Build has run, so LibrariesText can be read only after that.
    /// </summary>
    private Text librariesText = null!;

    /// <summary>
    /// Returns the text with its bold and colour tags still in it, not the plain wording.
    /// </summary>
    public string LibrariesText => librariesText.Content;

    public Button DoneButton { get; private set; } = null!;

    public static void Build(GameObject root, CreditsPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true, GameIcon.Credits);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.credits.title".Localize();
        view.AddText("Team", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.credits.team".Localize();
        view.AddText("LibrariesTitle", 80, PopupWidgets.AccentColor, bold: true).Content = "popup.credits.libraries".Localize();
        // Each library becomes one entry on its own line: bold name, localized role, coloured
        // licence. Spaces inside the licence turn into no-break spaces, so "Public Domain" stays
        // in one piece while the name and role may still wrap.
        view.librariesText = view.AddText("Libraries", 60, PopupWidgets.BodyColor);
        view.librariesText.LineSpacing = 1f;
        // A licence never breaks across lines.
        view.librariesText.Content = string.Join("\n", Libraries.Select(l => "<b>" + l.Name + "</b>  " + l.RoleKey.Localize() + "  <color=#6C4BDB>" + l.Licence.Replace(' ', '\u00A0') + "</color>"));
        view.AddText("Thanks", PopupWidgets.BodySize, PopupWidgets.TitleColor, bold: true).Content = "popup.credits.thanks".Localize();
        view.DoneButton = view.AddRowButton("Ok", primary: true, out var okLabel);
        okLabel.Content = "ui.ok".Localize();
        view.DoneButton.OnClick.AddListener(() => view.Close(PopupResult.Ok));
    }

    protected internal override void Submit() => Close(PopupResult.Ok);
}
