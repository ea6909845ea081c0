using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.SocketIO;

namespace Hurrah;

/// <summary>One player's mascot on the field: runs between slots, shows its points, head cover and emotes.</summary>
public sealed class PlayerController : Component
{
    public const string HappyEmote = "happy";
    public const string AngryEmote = "angry";
    public const string ShameEmote = "shame";
    public const string HurrahEmote = "hurrah";
    public const string EliminatedStatus = Player.EliminatedStatus;
    public const float TimeBetweenFootSteps = 0.26f;
    public const float TimeBetweenFrenzyFootSteps = 0.233f;

    /// <summary>Points that never get a bubble.</summary>
    public static readonly IReadOnlySet<int> NotDisplayedScores = new HashSet<int> { 0, 1 };

    private static readonly string[] GoodSounds = ["zibbos_ahah", "zibbos_ouai", "zibbos_ouou"];
    private static readonly string[] WrongSounds = ["zibbos_grrr", "zibbos_ohh", "zibbos_snif"];

    public readonly SubscriberList<Vector2> OnMoveEnded = new();
    public readonly SubscriberList<PlayerController> OnExploded = new();

    private Random random = new();
    private Text nameLabel = null!;
    private Text bubbleText = null!;
    private GameObject bubble = null!;
    private GameObject glue = null!;
    private GameObject burn = null!;
    private SequenceHandle? pointsSequence;
    private Vector2 destination;
    private int destinationIndex = -1;
    private float timeFootStep;

    public Player? Player { get; private set; }

    public Avatar? AvatarView { get; private set; }

    public bool CanMove { get; private set; } = true;

    public bool IsMoving { get; private set; }

    public bool IsRunning { get; private set; }

    public float MoveSpeed { get; set; } = 900f;

    public Vector2 Destination => destination;

    /// <summary>Where the avatar's feet are, in field units.</summary>
    public Vector2 Position
    {
        get => GameObject.RectTransform!.AnchoredPosition;
        private set => GameObject.RectTransform!.AnchoredPosition = value;
    }

    public string NameText => nameLabel.Content;

    public string BubbleText => bubble.ActiveSelf ? bubbleText.Content : string.Empty;

    public bool IsBurning => burn.ActiveSelf;

    public bool IsGlued => glue.ActiveSelf;

    public string LastAnimation { get; private set; } = string.Empty;

    /// <summary>The reaction to the last results: "happy" or "angry".</summary>
    public string LastReaction { get; private set; } = string.Empty;

    /// <summary>Builds an avatar object under the field; its feet sit on its anchored position.</summary>
    public static PlayerController Create(GameObject parent, Player player, float moveSpeed)
    {
        var rect = RectTransform.Create("Player " + player.Id, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(230, 290);
        var controller = rect.GameObject.AddComponent<PlayerController>();
        controller.MoveSpeed = moveSpeed;
        controller.Build();
        controller.SetPlayer(player);
        return controller;
    }

    public void SetPlayer(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        random = new Random(unchecked((int)DateTime.UtcNow.Ticks));
        Player = player;
        AvatarView?.GameObject.Destroy();
        var avatar = Avatar.Create(player.Evol, GameObject, (int)player.Color);
        var avatarRect = avatar.GameObject.RectTransform!;
        avatarRect.Place(new Vector2(0.5f, 1f), Avatar.DefaultSize, new Vector2(0, -50), new Vector2(0.5f, 1f));
        avatarRect.Scale = new Vector2(0.5f, 0.5f);
        avatar.GameObject.SetSiblingIndex(0);
        if (player.IsMe)
        {
            avatar.SetLocalPlayer();
        }

        AvatarView = avatar;
        var name = player.Name ?? string.Empty;
        nameLabel.Content = name.Length > 6 ? name[..6] : name;
        if (player.Status == EliminatedStatus)
        {
            avatar.SetGhost();
        }
    }

    /// <summary>Placed at the spawn point; walks in greeting unless that already is its slot.</summary>
    public void Appear(Vector2 spawnPosition, Vector2 quizPosition)
    {
        Position = spawnPosition;
        destination = spawnPosition;
        if (Vector2.DistanceSquared(spawnPosition, quizPosition) > 0.1f)
        {
            Move(-1, quizPosition, false, false);
            Audio.Play(GreetingSound());
            TriggerAnimation("hello", 0);
        }
        else
        {
            destination = quizPosition;
        }
    }

    public void Move(int index, Vector2 to, bool needToRun, bool isFinalPosition)
    {
        if (isFinalPosition)
        {
            CanMove = false;
        }
        else if (index == -1)
        {
            CanMove = true;
        }

        if (Vector2.DistanceSquared(to, destination) <= 0.1f)
        {
            return;
        }

        destination = to;
        destinationIndex = index;
        var frenzy = QuestionManager.Instance?.CurrentQuestion?.Special == Question.SPECIAL_FRENZY;
        var run = index == -1 ? needToRun : (needToRun || frenzy) && !IsRunning;
        IsRunning = run || (IsRunning && index != -1);
        IsMoving = true;
        timeFootStep = TimeBetweenFootSteps;
        LastAnimation = IsRunning && index != -1 ? "frenzy-run" : "run";
        nameLabel.GameObject.SetActive(false);
        glue.SetActive(false);
    }

    /// <summary>Points at the results: a bubble (not for 0 or 1) and a happy or angry reaction, cleared after 2 s.</summary>
    public void ShowQuestionPoints(float delay, int questionPoints, bool isCorrect)
    {
        pointsSequence?.Cancel();
        pointsSequence = GameObject.World.Sequences.After(delay, () =>
        {
            Reset();
            bubbleText.Content = questionPoints > 0 ? "+" + questionPoints.ToString(CultureInfo.InvariantCulture)
                : questionPoints < 0 ? questionPoints.ToString(CultureInfo.InvariantCulture) : string.Empty;
            bubble.SetActive(!NotDisplayedScores.Contains(questionPoints));
            LastAnimation = isCorrect ? "happy" : "angry";
            LastReaction = LastAnimation;
            Audio.Play(Pick(isCorrect ? GoodSounds : WrongSounds));
            pointsSequence = GameObject.World.Sequences.After(2f, Reset, owner: this);
        }, owner: this);
    }

    public void Reset()
    {
        bubbleText.Content = string.Empty;
        bubble.SetActive(false);
        glue.SetActive(false);
        burn.SetActive(false);
    }

    public void SetRanking(int rank, int totalPlayers)
    {
        if (AvatarView == null)
        {
            return;
        }

        if (rank == 1)
        {
            AvatarView.ShowCrown();
        }
        else if (rank == totalPlayers)
        {
            AvatarView.ShowDonkey();
        }
        else
        {
            AvatarView.DestroyHeadCover();
        }
    }

    public void SetStatus(string? status)
    {
        if (Player != null)
        {
            Player.Status = status ?? string.Empty;
        }

        if (status == EliminatedStatus)
        {
            AvatarView?.SetGhost();
        }
    }

    public void SetVisibility(bool needToBeVisible, float delay)
    {
        GameObject.World.Sequences.After(delay, () =>
        {
            var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            group.Alpha = needToBeVisible ? 1f : 0f;
            Audio.Play(needToBeVisible ? "misk_apparition_zibbo" : "misk_disparition_zibbo");
        }, owner: this);
    }

    /// <summary>An emote ("[happy]") plays an animation unless the avatar moves; texts are the chat bubbles' to show.</summary>
    public void ShowMessage(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        if (message.Length < 3 || message[0] != '[' || IsMoving)
        {
            return;
        }

        var (animation, sound) = message.Trim('[', ']') switch
        {
            HappyEmote => ("happy", "zibby_rire"),
            AngryEmote => ("angry", "zibbos_grrr"),
            ShameEmote => ("blush", "zibbos_oups"),
            HurrahEmote when Player != null && Player.CanApplauseWithEvol(Player.Evol) => ("very-happy", "zibbos_hurrah"),
            _ => (string.Empty, string.Empty),
        };
        if (animation.Length > 0)
        {
            TriggerAnimation(animation, 0);
            Audio.Play(sound);
        }
    }

    public void ShowSpecial(string special)
    {
        if (special == Question.SPECIAL_BOMB)
        {
            Audio.Play("zibbos_bomb");
            burn.SetActive(true);
            LastAnimation = "burn";
            OnExploded.Invoke(this);
        }
    }

    /// <summary>Glue and bomb questions take hold once the avatar stands on its answer.</summary>
    public void CheckForSpecialQuestion(int index)
    {
        var question = QuestionManager.Instance?.CurrentQuestion;
        if (Player?.Status == EliminatedStatus || string.IsNullOrEmpty(question?.Special))
        {
            return;
        }

        if (question.Special == Question.SPECIAL_GLUE)
        {
            CanMove = false;
            glue.SetActive(true);
            Audio.Play("misk_fx_glue");
        }
        else if (question.Special == Question.SPECIAL_BOMB)
        {
            CanMove = false;
            if (question.SpecialParams.Contains(index.ToString(CultureInfo.InvariantCulture)))
            {
                ShowSpecial(Question.SPECIAL_BOMB);
            }
        }
    }

    public void TriggerAnimation(string anim, float delay)
    {
        if (delay <= 0)
        {
            LastAnimation = anim;
            return;
        }

        GameObject.World.Sequences.After(delay, () => LastAnimation = anim, owner: this);
    }

    protected override void Update()
    {
        if (!IsMoving)
        {
            return;
        }

        timeFootStep += Time.DeltaTime;
        var interval = IsRunning ? TimeBetweenFrenzyFootSteps : TimeBetweenFootSteps;
        if (timeFootStep >= interval)
        {
            timeFootStep -= interval;
            Audio.Play(IsRunning ? "zibbos_boing" : "zibbos_step", 0.4f);
        }

        var from = Position;
        var step = MoveSpeed * Time.DeltaTime * (IsRunning ? 1.6f : 1f);
        var delta = destination - from;
        var length = delta.Length();
        if (length <= step || length < 0.001f)
        {
            Position = destination;
            Arrive();
            return;
        }

        Position = from + (delta / length * step);
    }

    private void Arrive()
    {
        nameLabel.GameObject.SetActive(true);
        IsMoving = false;
        IsRunning = false;
        LastAnimation = "idle";
        if (destinationIndex > 0)
        {
            CheckForSpecialQuestion(destinationIndex);
        }

        OnMoveEnded.Invoke(destination);
    }

    private string Pick(string[] names) => names[random.Next(names.Length)];

    private string GreetingSound()
    {
        var names = new List<string> { "zibbos_hello" };
        var language = LocalizationManager.Instance.GetCurrentLanguage()?.LanguageCode ?? "en";
        var hour = DateTime.Now.Hour;
        if (language.StartsWith("fr", StringComparison.OrdinalIgnoreCase))
        {
            names.AddRange(["zibbos_coucou", "zibbos_bonjour", "zibbos_salut"]);
        }
        else if (hour is >= 4 and <= 11)
        {
            names.Add("zibbos_goodmorning");
        }
        else if (hour is >= 12 and <= 16)
        {
            names.Add("zibbos_goodafternoon");
        }
        else if (hour is >= 17 and <= 21)
        {
            names.Add("zibbos_goodevening");
        }

        return Pick([.. names]);
    }

    private void Build()
    {
        var root = GameObject;
        var label = RectTransform.Create("Name", root);
        label.Place(new Vector2(0.5f, 1f), new Vector2(300, 60), new Vector2(0, -10), new Vector2(0.5f, 1f));
        nameLabel = label.GameObject.AddComponent<Text>();
        nameLabel.FontSize = 44;
        nameLabel.Bold = true;
        nameLabel.Color = Color.White;
        nameLabel.Alignment = TextAlignment.MiddleCenter;
        nameLabel.RaycastTarget = false;

        bubble = Badge(root, "Points", new Vector2(0, -300), new Vector2(200, 90), Color.FromHex("#FFD23F"), out bubbleText);
        glue = Badge(root, "Glue", new Vector2(0, -40), new Vector2(220, 60), Color.FromHex("#9BE36D").WithAlpha(0.85f), out _);
        burn = Badge(root, "Burn", new Vector2(0, -150), new Vector2(160, 160), Color.FromHex("#FF6A2A").WithAlpha(0.8f), out _);
        burn.GetComponent<Image>()!.Shape = ImageShape.Circle;
    }

    private static GameObject Badge(GameObject parent, string name, Vector2 position, Vector2 size, Color color, out Text text)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(new Vector2(0.5f, 1f), size, position, new Vector2(0.5f, 1f));
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 30;
        image.Color = color;
        image.RaycastTarget = false;
        var label = RectTransform.Create("Text", rect.GameObject);
        label.Stretch();
        text = label.GameObject.AddComponent<Text>();
        text.FontSize = 56;
        text.Bold = true;
        text.Color = Color.FromHex("#3A2A00");
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }
}

/// <summary>The field: one avatar per player of the room, ranked, hidden between questions.</summary>
public sealed class PlayersPanelUI : Component, IChatAvatars
{
    public const float NbPixelHeightRef = 2730f;
    public const float DefaultMoveSpeed = 900f;

    public readonly SubscriberList<PlayerController> OnPlayerControllerCreated = new();

    private readonly Dictionary<string, PlayerController> playerUIByPlayerId = new(StringComparer.Ordinal);
    private readonly List<SequenceHandle> specialSteps = [];
    private GameManager? manager;
    private PlayersManager? players;
    private QuestionManager? questions;
    private Random random = new(5);

    public PlayerPositionHandler? Positions { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public PlayerBlindMask? BlindMask { get; set; }

    /// <summary>Two spawn edges, each two points: x from the first, y between the two.</summary>
    public IReadOnlyList<Vector2> Edges { get; set; } = [new(-200, 2400), new(-200, 1500), new(5100, 2400), new(5100, 1500)];

    public float MoveSpeed { get; set; } = DefaultMoveSpeed * Display.CanvasHeight / NbPixelHeightRef;

    public CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public PlayerController? LocalPlayerController =>
        players?.LocalPlayer is { } me ? GetPlayerControllerById(me.Id) : null;

    public PlayerController? GetPlayerControllerById(string? id) =>
        id != null && playerUIByPlayerId.TryGetValue(id, out var avatar) ? avatar : null;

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

    private void AddPlayer(Player player, bool isPresent)
    {
        if (playerUIByPlayerId.ContainsKey(player.Id))
        {
            return;
        }

        var slot = Positions?.GetAvailablePosition(player.Id) ?? new Vector2(Display.CanvasWidth / 2, Display.CanvasHeight - 100);
        var avatar = PlayerController.Create(GameObject, player, MoveSpeed);
        if (isPresent)
        {
            avatar.Appear(slot, slot);
        }
        else
        {
            avatar.Appear(SpawnPoint(), slot);
        }

        playerUIByPlayerId[player.Id] = avatar;
        var local = LocalPlayerController;
        if (local != null && local != avatar)
        {
            avatar.GameObject.SetSiblingIndex(Math.Max(local.GameObject.SiblingIndex - 1, 0));
        }

        local?.GameObject.SetAsLastSibling();
        OnPlayerControllerCreated.Invoke(avatar);
    }

    private Vector2 SpawnPoint()
    {
        var first = random.Next(2) == 0 ? 0 : 2;
        var a = Edges[first];
        var b = Edges[first + 1];
        var y = b.Y + ((float)random.NextDouble() * (a.Y - b.Y));
        return new Vector2(a.X, y);
    }

    private void HandlePlayerRemoved(Player player)
    {
        if (playerUIByPlayerId.Remove(player.Id, out var avatar))
        {
            avatar.GameObject.Destroy();
        }

        Positions?.RemoveById(player.Id);
    }

    private void HandleGameEnd() => Group.Alpha = 1f;

    private void HandleHideQuestion() => Group.Alpha = 0f;

    private void HandleNewQuestion(Question question, float passedTime)
    {
        Group.Alpha = 1f;
        foreach (var step in specialSteps)
        {
            step.Cancel();
        }

        specialSteps.Clear();
        StartSpecialSequence(question, passedTime);
        ApplyRanking();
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

            avatar.SetRanking(scores[i].rank > 0 ? scores[i].rank : i + 1, scores.Length);
            avatar.SetStatus(scores[i].status);
        }
    }

    private void StartSpecialSequence(Question question, float passedTime)
    {
        var kind = question.Special;
        if (string.IsNullOrEmpty(kind))
        {
            return;
        }

        var start = question.StartDelay;
        if (kind == Question.SPECIAL_GHOST)
        {
            var others = GetAllPlayerControllers().Where(p => p.Player?.IsMe != true).ToList();
            var stagger = others.Count > 1 ? 1f / (others.Count - 1) : 0f;
            var hideAt = start + question.JingleTime - 1.5f;
            var showAt = hideAt + question.DispQuestionAndAnswersTime + question.AnswerTime - 2f;
            At(hideAt, passedTime, () => Stagger(others, false, stagger));
            At(showAt, passedTime, () => Stagger(others, true, stagger));
        }
        else if (kind == Question.SPECIAL_BLIND && BlindMask != null)
        {
            var maskAt = start + question.JingleTime;
            At(maskAt, passedTime, () =>
            {
                if (LocalPlayerController is { } me)
                {
                    BlindMask.EnableMask(me);
                }
            });
            At(maskAt + question.DispQuestionAndAnswersTime + question.AnswerTime, passedTime, BlindMask.DisableMask);
        }
    }

    private static void Stagger(List<PlayerController> avatars, bool visible, float stagger)
    {
        for (var i = 0; i < avatars.Count; i++)
        {
            if (!avatars[i].IsDestroyed)
            {
                avatars[i].SetVisibility(visible, i * stagger);
            }
        }
    }

    private void At(float time, float passedTime, Action action) =>
        specialSteps.Add(GameObject.World.Sequences.After(Math.Max(time - passedTime, 0f), action, owner: this));
}
