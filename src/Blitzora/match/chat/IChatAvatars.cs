using Blitzora.Platform;

namespace Hurrah;

/// <summary>What the chat needs of the field of avatars; the match screen provides it.</summary>
public interface IChatAvatars
{
    /// <summary>The rect of the player's avatar, or null when the player has none (left, not yet placed).</summary>
    RectTransform? FindAvatarRect(string playerId);

    /// <summary>Plays an emote ("happy", "angry", "shame", "hurrah") on the avatar; the field ignores it while the avatar runs.</summary>
    void PlayEmote(string playerId, string emote);
}
