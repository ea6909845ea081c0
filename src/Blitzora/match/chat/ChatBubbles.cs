using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>
/// Shows the room's messages over the avatars: emotes go to the avatar's animation, message keys to a bubble
/// that follows the avatar. Lives on a layer stretched over the field and drawn above it; listens while enabled,
/// so it is enabled only once the match manager is initialised.
/// </summary>
public sealed class ChatBubbles : Component
{
    /// <summary>Canvas units between the top of an avatar and the tip of its bubble.</summary>
    public const float AvatarGap = 20f;

    private readonly Dictionary<string, PlayerMessageDisplayer> bubbles = new(StringComparer.Ordinal);
    private GameManager? subscribed;

    public IChatAvatars? Avatars { get; set; }

    public IReadOnlyDictionary<string, PlayerMessageDisplayer> Bubbles => bubbles;

    /// <summary>What a bubble must never cover (the answers' texts): a bubble that would opens below its avatar instead, or beside it.</summary>
    public IReadOnlyList<RectTransform> Obstacles { get; set; } = [];

    /// <summary>A layer over the whole parent; put the parent above the avatars so bubbles are never hidden.</summary>
    public static ChatBubbles Create(GameObject parent, IChatAvatars? avatars)
    {
        var layer = RectTransform.Create("ChatBubbles", parent);
        layer.Stretch();
        var bubbles = layer.GameObject.AddComponent<ChatBubbles>();
        bubbles.Avatars = avatars;
        return bubbles;
    }

    /// <summary>The bubble shown over a player's avatar, or null.</summary>
    public PlayerMessageDisplayer? GetBubble(string playerId) =>
        bubbles.TryGetValue(playerId, out var bubble) && bubble.IsShowing ? bubble : null;

    /// <summary>"[" + emote + "]" plays the emote; any other text is shown only when it is a known text key.</summary>
    public void ShowMessage(string? playerId, string? message, float duration)
    {
        if (string.IsNullOrEmpty(playerId) || string.IsNullOrEmpty(message) || Avatars == null)
        {
            return;
        }

        if (message.Length >= 3 && message[0] == '[')
        {
            PlayEmote(playerId, message);
            return;
        }

        if (!LocalizationManager.HasInstance || !LocalizationManager.Instance.HasLocalization(message, LocalizationManager.Instance.GetCurrentLanguage()))
        {
            Log.Warning("ChatBubbles - ShowMessage() unknown message key dropped");
            return;
        }

        var avatar = Avatars.FindAvatarRect(playerId);
        if (avatar == null)
        {
            return;
        }

        if (!bubbles.TryGetValue(playerId, out var bubble) || bubble.IsDestroyed)
        {
            bubble = PlayerMessageDisplayer.Create(GameObject, "MessageBubble_" + playerId);
            bubbles[playerId] = bubble;
        }

        bubble.GameObject.SetAsLastSibling();
        bubble.HandleMessage(message, duration);
        Follow(bubble, avatar);
    }

    protected override void OnEnable()
    {
        subscribed = GameManager.Instance;
        subscribed.OnMessageReceived.AddListener(HandleMessage);
    }

    protected override void OnDisable()
    {
        subscribed?.OnMessageReceived.RemoveListener(HandleMessage);
        subscribed = null;
        foreach (var bubble in bubbles.Values)
        {
            if (!bubble.IsDestroyed)
            {
                bubble.Clear();
            }
        }
    }

    // Avatars walk while they talk: the bubbles follow them after they moved this frame.
    protected override void LateUpdate()
    {
        if (Avatars == null)
        {
            return;
        }

        foreach (var (playerId, bubble) in bubbles)
        {
            if (bubble.IsDestroyed || !bubble.IsShowing)
            {
                continue;
            }

            var avatar = Avatars.FindAvatarRect(playerId);
            if (avatar == null || avatar.IsDestroyed)
            {
                bubble.Clear();
                continue;
            }

            Follow(bubble, avatar);
        }
    }

    private bool Covers(Rect bubble)
    {
        for (var i = 0; i < Obstacles.Count; i++)
        {
            var obstacle = Obstacles[i];
            if (!obstacle.IsDestroyed && obstacle.GameObject.ActiveInHierarchy && obstacle.WorldRect.Overlaps(bubble))
            {
                return true;
            }
        }

        return false;
    }

    private void HandleMessage(Message_SC record) => ShowMessage(record.sender, record.message, record.duration);

    private void PlayEmote(string playerId, string message)
    {
        var close = message.IndexOf(']', StringComparison.Ordinal);
        var emote = close > 0 ? message[1..close] : message[1..];

        // A sender below the applause stage can't have sent it through the bar; never play it for them.
        if (emote == EmotesUI.HurrahEmote)
        {
            var sender = GameManager.Instance.PlayersManager?.GetPlayerById(playerId);
            if (sender == null || !Player.CanApplauseWithEvol(sender.Evol))
            {
                return;
            }
        }

        if (emote is EmotesUI.HappyEmote or EmotesUI.AngryEmote or EmotesUI.ShameEmote or EmotesUI.HurrahEmote)
        {
            Avatars!.PlayEmote(playerId, emote);
        }
    }

    private void Follow(PlayerMessageDisplayer bubble, RectTransform avatar)
    {
        var layer = GameObject.RectTransform!;
        var area = layer.WorldRect;
        var target = avatar.WorldRect;
        var scale = layer.WorldScale;
        var sx = scale.X == 0 ? 1 : scale.X;
        var sy = scale.Y == 0 ? 1 : scale.Y;

        // Kept inside the layer so a bubble over an avatar at the edge stays readable.
        var half = bubble.MessageContainer.SizeDelta.X * sx / 2;
        var height = PlayerMessageDisplayer.TotalHeight * sy;
        var x = Math.Clamp(target.Center.X, area.X + half, Math.Max(area.X + half, area.X + area.Width - half));
        var y = Math.Max(target.Y - AvatarGap, area.Y + height);

        // Above the avatar unless that covers an answer; then below its feet, then beside it, whichever is free.
        var above = new Rect(x - half, y - height, 2 * half, height);
        var downward = false;
        if (Covers(above))
        {
            var belowY = Math.Min(target.YMax + AvatarGap, area.YMax - height);
            var below = new Rect(x - half, belowY, 2 * half, height);
            if (!Covers(below))
            {
                downward = true;
                y = belowY + height;
            }
            else
            {
                var side = target.XMax + half + AvatarGap <= area.XMax ? target.XMax + half + AvatarGap : target.X - half - AvatarGap;
                var besideY = Math.Clamp(target.Center.Y + (height / 2), area.Y + height, area.YMax);
                if (!Covers(new Rect(side - half, besideY - height, 2 * half, height)))
                {
                    x = side;
                    y = besideY;
                }
            }
        }

        bubble.SetOpensDownward(downward);
        var rect = bubble.GameObject.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2((x - area.X) / sx, (y - area.Y) / sy);
    }
}
