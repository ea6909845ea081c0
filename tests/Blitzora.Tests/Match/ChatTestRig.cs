/*
 * Provides the shared setup for the chat tests: a connected match, a canvas with three avatars,
 * the bubbles and the emote bar. FakeAvatars stands between the bubbles and the field, so tests
 * move or remove an avatar by changing its rect and read back the emotes played. ChatRig forwards
 * time, clicks and sent texts to the match it owns, and must be disposed because it changes static
 * state.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;

namespace Blitzora.Tests.Match;

/// <summary>Avatars as plain rects on the field; records the emotes played on them.</summary>
internal sealed class FakeAvatars : IChatAvatars
{
    public Dictionary<string, RectTransform> Rects { get; } = new(StringComparer.Ordinal);

    public List<(string PlayerId, string Emote)> Played { get; } = [];

    /// <summary>
    /// Null means the player has no avatar, which is how tests make a sender unknown or gone.
    /// </summary>
    public RectTransform? FindAvatarRect(string playerId) => Rects.GetValueOrDefault(playerId);

    public void PlayEmote(string playerId, string emote) => Played.Add((playerId, emote));
}

/// <summary>A joined match (me at stage 3 on the server, bob and zoe) with the emote bar and the bubbles over a field.</summary>
internal sealed class ChatRig : IDisposable
{
    /// <summary>
    /// Language and stage are set before the bar and bubbles are built, so these start with the
    /// right texts and applause colour. The stage set here is the local profile's and is
    /// independent of the one the server holds.
    /// </summary>
    public ChatRig(int languageId = 2, int localEvol = 3)
    {
        Match = new MatchRig().Connect();
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(languageId);
        UserManager.Instance.Profile.Evol = localEvol;
        Match.Joined("bob", "zoe");

        var canvas = Canvas.Create("GameScreen", 0, Match.Host.World);
        var background = RectTransform.Create("Background", canvas.GameObject);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
        Field = RectTransform.Create("Field", canvas.GameObject);
        Field.Stretch(0, 500, 0, 500);
        AddAvatar(MatchRig.Me, new Vector2(1500, 900), Color.FromHex("#F5B524"));
        AddAvatar("bob", new Vector2(2500, 700), Color.FromHex("#22B45E"));
        AddAvatar("zoe", new Vector2(3500, 900), Color.FromHex("#D8344C"));

        Bubbles = ChatBubbles.Create(canvas.GameObject, Avatars);
        var barObject = RectTransform.Create("EmoteBar", canvas.GameObject);
        barObject.Stretch();
        Bar = EmotesUI.Create(barObject.GameObject);
        // A fixed seed, set before the bar is shown, makes the random messages repeatable.
        Bar.Random = new Random(7);
        Bar.Show();
        // One frame lets the layout settle, so that tests can read rects and click straight away.
        Step();
    }

    public MatchRig Match { get; }

    public RectTransform Field { get; }

    public FakeAvatars Avatars { get; } = new();

    public ChatBubbles Bubbles { get; }

    public EmotesUI Bar { get; }

    public EventSystem Events => Match.Host.World.EventSystem;

    /// <summary>
    /// Rebuilt from the match's sent "chat" messages at each read, in sending order.
    /// </summary>
    public List<string?> SentChat => [.. Match.Sent("chat").Select(c => c.GetProperty("text").GetString())];

    public void Step(float seconds = HeadlessHost.DefaultFrame) => Match.Step(seconds);

    public void Run(double seconds) => Match.Run(seconds);

    /// <summary>
    /// Each click also advances one frame, so successive clicks are slightly apart in time.
    /// </summary>
    public void Click(Component target)
    {
        Events.Click(target.GameObject);
        Step();
    }

    /// <summary>
    /// The match goes first, then the statics, so the language and profile set here do not leak
    /// into the next test.
    /// </summary>
    public void Dispose()
    {
        Match.Dispose();
        GameStatics.ResetAll();
    }

    private void AddAvatar(string id, Vector2 at, Color color)
    {
        var avatar = RectTransform.Create("Avatar_" + id, Field.GameObject);
        avatar.Place(Vector2.Zero, new Vector2(360, 360), at, new Vector2(0.5f, 0.5f));
        var body = avatar.GameObject.AddComponent<Image>();
        body.Shape = ImageShape.Circle;
        body.Color = color;
        var name = PopupWidgets.CreateText(avatar.GameObject, "Name", 70, Color.White, bold: true, inset: 0);
        name.RectTransform.Stretch();
        name.Content = id;
        // Registering the rect is what makes the avatar findable by the bubbles.
        Avatars.Rects[id] = avatar;
    }
}
