using System.Globalization;
using Blitzora.Platform;
using Kelvane.SocketIO;

namespace Hurrah;

/// <summary>The players of the room, by user id; created with each match.</summary>
public sealed class PlayersManager
{
    public const int MinEvol = 1;
    public const int MaxEvol = 12;

    /// <summary>A player who was already in the room when we joined.</summary>
    public readonly SubscriberList<Player> OnInRoomPlayerCreated = new();

    /// <summary>A player who arrives now, and the local player.</summary>
    public readonly SubscriberList<Player> OnNewPlayer = new();

    public readonly SubscriberList<Player> OnPlayerRemoved = new();

    private readonly Dictionary<string, Player> playerById = new(StringComparer.Ordinal);
    private readonly Func<string?> localUserId;

    public PlayersManager()
        : this(static () => UserManager.Instance.UserId)
    {
    }

    /// <param name="localUserId">The signed-in user's id, read when a player is added.</param>
    public PlayersManager(Func<string?> localUserId)
    {
        ArgumentNullException.ThrowIfNull(localUserId);
        this.localUserId = localUserId;
    }

    public Player? LocalPlayer { get; private set; }

    public int Count => playerById.Count;

    /// <summary>Adds a player who arrives now (their avatar runs in).</summary>
    public Player? CreateAndAddPlayer(string? playerId, string? playerName, string? playerAvatar, int evol) =>
        AddPlayer(playerId, playerName, playerAvatar, evol, isExistingPlayer: false);

    /// <summary>Adds a player who was in the room before us (their avatar is simply there).</summary>
    public Player? AddExistingPlayer(string? playerId, string? playerName, string? playerAvatar, int evol) =>
        AddPlayer(playerId, playerName, playerAvatar, evol, isExistingPlayer: true);

    /// <summary>Returns the new player, or null when the id is empty or already in the room.</summary>
    public Player? AddPlayer(string? playerId, string? playerName, string? playerAvatar, int evol, bool isExistingPlayer)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            Log.Warning("PlayersManager - AddPlayer() player without id dropped");
            return null;
        }

        if (playerById.ContainsKey(playerId))
        {
            return null;
        }

        var avatar = playerAvatar ?? string.Empty;
        var isMe = playerId == localUserId();
        var player = new Player(playerId, playerName ?? string.Empty, ReadColor(avatar), avatar, Math.Clamp(evol, MinEvol, MaxEvol), isMe);
        if (isMe)
        {
            LocalPlayer = player;
        }

        playerById.Add(playerId, player);
        if (isExistingPlayer)
        {
            OnInRoomPlayerCreated.Invoke(player);
        }
        else
        {
            OnNewPlayer.Invoke(player);
        }

        return player;
    }

    public void RemovePlayer(string? playerId)
    {
        if (string.IsNullOrEmpty(playerId) || !playerById.Remove(playerId, out var player))
        {
            return;
        }

        if (ReferenceEquals(player, LocalPlayer))
        {
            LocalPlayer = null;
        }

        OnPlayerRemoved.Invoke(player);
    }

    /// <summary>Absent for an empty id or one not in the room.</summary>
    public Player? GetPlayerById(string? id) =>
        !string.IsNullOrEmpty(id) && playerById.TryGetValue(id, out var player) ? player : null;

    public List<Player> GetAllPlayers() => [.. playerById.Values];

    public static int GetRandomColor() => Random.Shared.Next(0, 256);

    /// <summary>The part before the first bar is the hue when it is a number (not clamped); otherwise a random one.</summary>
    private static float ReadColor(string avatar)
    {
        var bar = avatar.IndexOf('|', StringComparison.Ordinal);
        var hue = bar < 0 ? avatar : avatar[..bar];
        return int.TryParse(hue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : GetRandomColor();
    }
}
