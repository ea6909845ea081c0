/*
 * Keeps one avatar per player in playerUIByPlayerId and shows or hides them all through one canvas
 * group. OnEnable creates avatars for players already in the room, then the player manager's
 * events add and remove them; each takes its waiting slot from Positions. A new question shows the
 * field, cancels the steps left from the last one, schedules the new special effects and applies
 * the ranking. OnDisable drops the listeners and manager references but keeps the avatars, so
 * enabling again only adds missing players.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.SocketIO;

namespace Hurrah;

/// <summary>The field: one avatar per player of the room, ranked, hidden between questions.</summary>
public sealed class PlayersPanelUI : Component, IChatAvatars
{
    public const float NbPixelHeightRef = 2730f;
    public const float DefaultMoveSpeed = 900f;

    public readonly SubscriberList<PlayerController> OnPlayerControllerCreated = new();

    private readonly Dictionary<string, PlayerController> playerUIByPlayerId = new(StringComparer.Ordinal);
    /// <summary>
    /// Effect steps scheduled for the current question, kept so that the next question can cancel
    /// them.
    /// </summary>
    private readonly List<SequenceHandle> specialSteps = [];
    /// <summary>
    /// These three are captured in OnEnable so that OnDisable detaches from the same objects; they
    /// are null while disabled.
    /// </summary>
    private GameManager? manager;
    private PlayersManager? players;
    private QuestionManager? questions;
    private Random random = new(5);

    public PlayerPositionHandler? Positions { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public PlayerBlindMask? BlindMask { get; set; }

    /// <summary>Two spawn edges, each two points: x from the first, y between the two.</summary>
    public IReadOnlyList<Vector2> Edges { get; set; } = [new(-200, 2400), new(-200, 1500), new(5100, 2400), new(5100, 1500)];

    /// <summary>
    /// Scales the speed with the canvas height: at half the reference height, 1365, the default 900
    /// becomes 450, so crossing the field takes as long.
    /// </summary>
    public float MoveSpeed { get; set; } = DefaultMoveSpeed * Display.CanvasHeight / NbPixelHeightRef;

    /// <summary>
    /// Reading this adds the group if the object has none yet.
    /// </summary>
    public CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    /// <summary>
    /// Null while the panel is disabled, and until the local player's avatar has been registered.
    /// </summary>
    public PlayerController? LocalPlayerController =>
        players?.LocalPlayer is { } me ? GetPlayerControllerById(me.Id) : null;

    public PlayerController? GetPlayerControllerById(string? id) =>
        id != null && playerUIByPlayerId.TryGetValue(id, out var avatar) ? avatar : null;

    /// <summary>
    /// A new list each time, so callers may add or remove avatars while looping over it.
    /// </summary>
    public List<PlayerController> GetAllPlayerControllers() => [.. playerUIByPlayerId.Values];

    public RectTransform? FindAvatarRect(string playerId) => GetPlayerControllerById(playerId)?.GameObject.RectTransform;

    /// <summary>The emote's animation and sound; ignored while the avatar runs.</summary>
    public void PlayEmote(string playerId, string emote) => GetPlayerControllerById(playerId)?.ShowMessage("[" + emote + "]");

    /// <summary>Seeds the spawn points, so a test sees the same field every time.</summary>
    public void SetRandom(Random value) => random = value;

    protected override void OnEnable()
    {
        manager = GameManager.Instance;
        players = manager.PlayersManager;
        questions = QuestionManager;
        if (players != null)
        {
            players.OnNewPlayer.AddListener(HandleNewPlayer);
            players.OnInRoomPlayerCreated.AddListener(HandleInRoomPlayer);
            players.OnPlayerRemoved.AddListener(HandlePlayerRemoved);
            // Players who joined before the listeners were attached raise no event here, so they
            // are picked up now and placed straight on their slots.
            foreach (var player in players.GetAllPlayers())
            {
                if (!playerUIByPlayerId.ContainsKey(player.Id))
                {
                    AddPlayer(player, true);
                }
            }
        }

        manager.OnGameEnd.AddListener(HandleGameEnd);
        if (questions != null)
        {
            questions.OnNewQuestionReceived.AddListener(HandleNewQuestion);
            questions.OnHideQuestion.AddListener(HandleHideQuestion);
        }
    }

    protected override void OnDisable()
    {
        if (players != null)
        {
            players.OnNewPlayer.RemoveListener(HandleNewPlayer);
            players.OnInRoomPlayerCreated.RemoveListener(HandleInRoomPlayer);
            players.OnPlayerRemoved.RemoveListener(HandlePlayerRemoved);
        }

        manager?.OnGameEnd.RemoveListener(HandleGameEnd);
        questions?.OnNewQuestionReceived.RemoveListener(HandleNewQuestion);
        questions?.OnHideQuestion.RemoveListener(HandleHideQuestion);
        manager = null;
        players = null;
        questions = null;
    }

    private void HandleNewPlayer(Player player) => AddPlayer(player, false);

    private void HandleInRoomPlayer(Player player) => AddPlayer(player, true);

    /// <summary>
    /// Shared by both join events and the first fill. A present player starts on the slot, a new
    /// one at a spawn point on the edge; a player who already has an avatar is ignored.
    /// </summary>
    private void AddPlayer(Player player, bool isPresent)
    {
        if (playerUIByPlayerId.ContainsKey(player.Id))
        {
            return;
        }

        // Without a handler or a free slot, the avatar goes to mid-width, 100 units short of the
        // canvas height.
        var slot = Positions?.GetAvailablePosition(player.Id) ?? new Vector2(Display.CanvasWidth / 2, Display.CanvasHeight - 100);
        var avatar = PlayerController.Create(GameObject, player, MoveSpeed);
        avatar.NameWidth = NameWidth();
        if (isPresent)
        {
            avatar.Appear(slot, slot);
        }
        else
        {
            avatar.Appear(SpawnPoint(), slot);
        }

        // Registered before LocalPlayerController is read, which looks in this dictionary and
        // could not find a local avatar just created.
        playerUIByPlayerId[player.Id] = avatar;
        var local = LocalPlayerController;
        if (local != null && local != avatar)
        {
            avatar.GameObject.SetSiblingIndex(Math.Max(local.GameObject.SiblingIndex - 1, 0));
        }

        // Keeps the local avatar in front of the newcomer.
        local?.GameObject.SetAsLastSibling();
        OnPlayerControllerCreated.Invoke(avatar);
    }

    private Vector2 SpawnPoint()
    {
        // Gives 0 or 2, the first point of either edge in Edges, which therefore needs four
        // points.
        var first = random.Next(2) == 0 ? 0 : 2;
        var a = Edges[first];
        var b = Edges[first + 1];
        // A random 0.5 between 1500 and 2400 gives 1950.
        var y = b.Y + ((float)random.NextDouble() * (a.Y - b.Y));
        return new Vector2(a.X, y);
    }

    private void HandlePlayerRemoved(Player player)
    {
        if (playerUIByPlayerId.Remove(player.Id, out var avatar))
        {
            avatar.GameObject.Destroy();
        }

        // Releases the waiting slot even if no avatar was found; otherwise it would stay taken for
        // an id that has left.
        Positions?.RemoveById(player.Id);
    }

    private void HandleGameEnd() => Group.Alpha = 1f;

    private void HandleHideQuestion() => Group.Alpha = 0f;

    private void HandleNewQuestion(Question question, float passedTime)
    {
        Group.Alpha = 1f;
        // Must come before StartSpecialSequence, which fills the same list; steps left waiting
        // would run during the new question.
        foreach (var step in specialSteps)
        {
            step.Cancel();
        }

        specialSteps.Clear();
        StartSpecialSequence(question, passedTime);
        ApplyRanking();
    }

    /// <summary>The narrowest distance between two neighbouring slots of the answer zones.</summary>
    private float NameWidth()
    {
        var layouts = Positions?.PlayerPositionContainer;
        if (layouts == null || layouts.Count < 2)
        {
            return 250f;
        }

        // Compares slots 0 and 1 of each answer layout and skips gaps of 1 or less, as when both
        // share a column. The 8 units leave space between names: gaps of 300 and 260 give 252, and
        // no usable gap gives 242.
        return layouts.Skip(1).Select(static c => Math.Abs(c.GetPosition(1).X - c.GetPosition(0).X)).Where(static d => d > 1f).DefaultIfEmpty(250f).Min() - 8f;
    }

    private void ApplyRanking()
    {
        var scores = manager?.CurrentScore;
        if (scores == null)
        {
            return;
        }

        for (var i = 0; i < scores.Length; i++)
        {
            var avatar = GetPlayerControllerById(scores[i].userId);
            if (avatar == null)
            {
                continue;
            }

            // A rank of 0 or less is replaced by the place in the list: index 2 counts as third.
            avatar.SetRanking(scores[i].rank > 0 ? scores[i].rank : i + 1, scores.Length);
            avatar.SetStatus(scores[i].status);
        }
    }

    /// <summary>
    /// The effect schedules its steps through the callback, in times counted from the start of the
    /// question; At turns them into delays from now.
    /// </summary>
    private void StartSpecialSequence(Question question, float passedTime) =>
        SpecialQuestionEffects.For(question).StartOnField(this, question, (time, action) => At(time, passedTime, action));

    /// <summary>
    /// A step at 2 with 0.5 already passed runs in 1.5; one whose time has gone by gets a delay of
    /// 0 instead of being dropped.
    /// </summary>
    private void At(float time, float passedTime, Action action) =>
        specialSteps.Add(GameObject.World.Sequences.After(Math.Max(time - passedTime, 0f), action, owner: this));
}
