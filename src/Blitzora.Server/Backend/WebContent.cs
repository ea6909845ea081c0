/*
 * Holds the wording of the game's web pages in memory, keyed by page name and language, and picks
 * the right version for a request. A caller passes a page name and whatever language tag it
 * received; Get reduces the tag to one of two codes through LanguageOf and looks up the pair.
 * PageNames gives the route code the names to publish, so it and the dictionary must agree: a name
 * listed without both language entries gets a route whose request fails at lookup. Nothing changes
 * the texts after construction, so one instance can answer concurrent requests without locking.
 */
namespace Blitzora.Server.Backend;

/// <summary>The texts of the game's web pages, in English and French.</summary>
public sealed class WebContent
{
    /// <summary>
    /// The fallback: LanguageOf returns this code for null, an empty string, a single letter or any
    /// tag it does not recognise as French. A page therefore needs an English entry even if it is
    /// written mainly for French readers. The code also ends up in the lang attribute of the HTML.
    /// </summary>
    public const string English = "en";
    /// <summary>
    /// Serves both as dictionary key and as the prefix LanguageOf compares, ignoring case, with the
    /// first two characters of a tag. It must stay two characters long, since a longer value could
    /// never equal that slice. The character after the prefix must be '_' or '-', so "fr-CA" gives
    /// French, while "fra" and "fry" give English.
    /// </summary>
    public const string French = "fr";

    /// <summary>
    /// The key is a tuple of strings compared exactly, so page names here are lower case like those
    /// in PageNames. Index initializers assign rather than add: a second entry with the same page
    /// and language would silently replace the first. Both languages of a page use the same anchors
    /// in the same order, so a link such as /help?lang=fr#modes reaches the same section as its
    /// English counterpart; keep them paired when adding or renaming one. Headings and texts are
    /// plain text, escaped on output, so markup would show literally. Anchors are written into id
    /// attributes as they are, so keep them to simple lower-case words.
    /// </summary>
    private readonly Dictionary<(string Page, string Lang), WebPage> pages = new()
    {
        [("terms", English)] = new("Terms of use",
        [
            ("service", "The service", "Blitzora is a quiz game played against other players on a server run by whoever started it: on your own computer, or on a machine of your local network."),
            ("account", "Your account", "The game creates a guest account for this device. Coins, tokens, statistics and missions are kept by the server you play on. Coins and tokens have no value outside the game and cannot be exchanged."),
            ("conduct", "Fair play", "Do not try to disturb the server, other players or their matches. The server's operator may close accounts that do."),
            ("changes", "Changes", "These terms may change with new versions of the game; the version shown here is the one that applies."),
        ]),
        [("terms", French)] = new("Conditions d'utilisation",
        [
            ("service", "Le service", "Blitzora est un jeu de quiz joué contre d'autres joueurs sur un serveur lancé par la personne qui l'a démarré : sur votre ordinateur ou sur une machine de votre réseau local."),
            ("account", "Votre compte", "Le jeu crée un compte invité pour cet appareil. Les pièces, jetons, statistiques et missions sont conservés par le serveur sur lequel vous jouez. Les pièces et jetons n'ont aucune valeur hors du jeu et ne peuvent pas être échangés."),
            ("conduct", "Fair-play", "N'essayez pas de perturber le serveur, les autres joueurs ou leurs parties. L'opérateur du serveur peut fermer les comptes qui le font."),
            ("changes", "Modifications", "Ces conditions peuvent évoluer avec les nouvelles versions du jeu ; la version affichée ici est celle qui s'applique."),
        ]),
        [("privacy", English)] = new("Privacy",
        [
            ("data", "What is stored", "The server stores your pseudonym, avatar, language and country, your coins, tokens, statistics and missions, a description of your device sent at sign-in, and the game's usage events and error reports."),
            ("where", "Where it is stored", "Everything stays in the data folder of the server you play on. Nothing is sent to third parties."),
            ("consent", "Your choices", "You can change your consents from the game's settings. Screenshots are only sent when you send a bug report."),
            ("delete", "Deletion", "Ask the server's operator to delete your account, or delete the server's data folder if you run it yourself."),
        ]),
        [("privacy", French)] = new("Confidentialité",
        [
            ("data", "Ce qui est conservé", "Le serveur conserve votre pseudonyme, votre avatar, votre langue et votre pays, vos pièces, jetons, statistiques et missions, une description de votre appareil envoyée à la connexion, ainsi que les événements d'usage et rapports d'erreur du jeu."),
            ("where", "Où c'est conservé", "Tout reste dans le dossier de données du serveur sur lequel vous jouez. Rien n'est transmis à des tiers."),
            ("consent", "Vos choix", "Vous pouvez modifier vos consentements dans les réglages du jeu. Les captures d'écran ne sont envoyées que lorsque vous envoyez un rapport de bug."),
            ("delete", "Suppression", "Demandez à l'opérateur du serveur de supprimer votre compte, ou supprimez le dossier de données du serveur si vous le lancez vous-même."),
        ]),
        [("support", English)] = new("Support",
        [
            ("report", "Report a problem", "Use \"Send a bug report\" in the game's side menu: your comment and a screenshot reach the server's operator."),
            ("connection", "Cannot connect", "Check that the server is running and that its address is reachable from your computer. On a local network, the server must listen on an address other than 127.0.0.1."),
            ("tokens", "Tokens and coins", "A token comes back every 20 minutes while you have fewer than the maximum; you can also refill them with coins."),
        ]),
        [("support", French)] = new("Assistance",
        [
            ("report", "Signaler un problème", "Utilisez « Envoyer un rapport de bug » dans le menu latéral du jeu : votre commentaire et une capture d'écran parviennent à l'opérateur du serveur."),
            ("connection", "Connexion impossible", "Vérifiez que le serveur tourne et que son adresse est joignable depuis votre ordinateur. Sur un réseau local, le serveur doit écouter sur une autre adresse que 127.0.0.1."),
            ("tokens", "Jetons et pièces", "Un jeton revient toutes les 20 minutes tant que vous en avez moins que le maximum ; vous pouvez aussi les recharger avec des pièces."),
        ]),
        [("help", English)] = new("How to play",
        [
            ("match", "A match", "Every player sees the same question at the same time. Move your avatar to one of the four answers before time runs out. Right and quick answers score the most points."),
            ("modes", "Modes", "Frenzy costs a token, Chaos costs coins and has special questions, Private lets you open a room and share its code with friends."),
            ("rewards", "Rewards", "Coins are won at the end of each match. Missions give more coins, and points raise your level, which unlocks new evolutions of your mascot."),
        ]),
        [("help", French)] = new("Comment jouer",
        [
            ("match", "Une partie", "Tous les joueurs voient la même question au même moment. Déplacez votre avatar vers l'une des quatre réponses avant la fin du temps. Les réponses justes et rapides rapportent le plus de points."),
            ("modes", "Modes", "Frenzy coûte un jeton, Chaos coûte des pièces et a des questions spéciales, Privé vous permet d'ouvrir un salon et de partager son code avec vos amis."),
            ("rewards", "Récompenses", "Des pièces sont gagnées à la fin de chaque partie. Les missions en rapportent davantage, et les points font monter votre niveau, ce qui débloque de nouvelles évolutions de votre mascotte."),
        ]),
        [("download", English)] = new("Get Blitzora",
        [
            ("update", "The latest version", "Get the latest build of Blitzora from whoever runs this server (or build it from the project's sources), replace the old one and start the game again."),
            ("progress", "Your progress", "Coins, tokens, levels, missions and your mascot are kept by the server you play on: a new version of the game keeps them."),
            ("rate", "Enjoying the game?", "Tell the people you play with, and send your ideas through \"Send a bug report\" in the game's side menu."),
        ]),
        [("download", French)] = new("Obtenir Blitzora",
        [
            ("update", "La dernière version", "Procurez-vous la dernière version de Blitzora auprès de la personne qui fait tourner ce serveur (ou compilez-la depuis les sources du projet), remplacez l'ancienne et relancez le jeu."),
            ("progress", "Votre progression", "Pièces, jetons, niveaux, missions et mascotte sont gardés par le serveur sur lequel vous jouez : une nouvelle version du jeu les conserve."),
            ("rate", "Le jeu vous plaît ?", "Dites-le à ceux avec qui vous jouez, et envoyez vos idées avec « Envoyer un rapport de bug » dans le menu latéral du jeu."),
        ]),
    };

    /// <summary>
    /// WebPages maps one GET route per name, so "terms" is served at /terms, and adding a name here
    /// publishes it. Add the English and French entries to the dictionary in the same change,
    /// because a missing one shows up only when the page is requested, not at startup. The rules
    /// address is absent because it is mapped separately onto "help".
    /// </summary>
    public static IReadOnlyList<string> PageNames { get; } = ["terms", "privacy", "support", "help", "download"];

    /// <summary>"fr", "fr_FR", "fr-CA", "FR" → French; anything else → English.</summary>
    public static string LanguageOf(string? lang) =>
        lang is { Length: >= 2 } && lang[..2].Equals(French, StringComparison.OrdinalIgnoreCase) && (lang.Length == 2 || lang[2] is '_' or '-')
            ? French
            : English;

    /// <summary>
    /// Normalises the language itself, so a raw tag and an already reduced code both work: "FR_ca"
    /// becomes "fr", and "fr" stays "fr". The page name gets no such treatment: "Terms" or an
    /// unknown name throws KeyNotFoundException instead of returning null. Callers should therefore
    /// pass names from PageNames, never text taken straight from a request.
    /// </summary>
    public WebPage Get(string page, string lang) => pages[(page, LanguageOf(lang))];
}
