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

    private const float DefaultNameWidth = 250f;
    private const float NameOffset = -10f;
    private const float LocalNameExtraWidth = 90f;
    private const float LocalNameOffset = 34f;

    private static readonly Color LocalNameColor = Color.FromHex("#FFE27A");
    private static readonly Color LocalPillColor = Color.FromHex("#1F2A55").WithAlpha(0.85f);
    private static readonly Color PillColor = Color.FromHex("#14204A").WithAlpha(0.55f);

    private static readonly string[] GoodSounds = ["zibbos_ahah", "zibbos_ouai", "zibbos_ouou"];
    private static readonly string[] WrongSounds = ["zibbos_grrr", "zibbos_ohh", "zibbos_snif"];

    public readonly SubscriberList<Vector2> OnMoveEnded = new();
    public readonly SubscriberList<PlayerController> OnExploded = new();

    private Random random = new();
    private Text nameLabel = null!;
    private GameObject nameRoot = null!;
    private Image namePill = null!;
    private float nameWidth = DefaultNameWidth;
    private PlayerUI playerUI = null!;
    private AnimationControllerUI animation = null!;
    private Text bubbleText = null!;
    private GameObject bubble = null!;
    private EmoteBubble emoteBubble = null!;
    private SequenceHandle? pointsSequence;
    private bool greetOnArrival;
    private bool mournOnArrival;
    private bool glueShown;
    private Vector2 destination;
    private int destinationIndex = -1;
    private float timeFootStep;

    public Player? Player { get; private set; }

    public Avatar? AvatarView { get; private set; }

    public bool CanMove { get; private set; } = true;

    /// <summary>Vanished by the ghost question.</summary>
    public bool IsHidden { get; private set; }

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

    /// <summary>Where the name is drawn, in canvas units: under the feet, clear of the local player's ring.</summary>
    public Rect NameRect => nameRoot.RectTransform!.WorldRect;

    public string BubbleText => bubble.ActiveSelf ? bubbleText.Content : string.Empty;

    public bool IsBurning => animation.GetBool(AvatarAnimations.Burn);

    public bool IsGlued => glueShown && !IsMoving;

    /// <summary>The emote shown in the bubble over the head, or empty.</summary>
    public string ShownEmote => emoteBubble.Emote;

    /// <summary>The animation state the mascot plays now.</summary>
    public string? AnimationState => animation.CurrentState;

    /// <summary>Where the mascot's states are asked for.</summary>
    public AnimationControllerUI Animation => animation;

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
        // The engine clock, so a test's manual clock gives the same blinks every run; the id keeps a crowd apart.
        random = new Random(unchecked((int)Time.UtcNow.Ticks ^ StableHash(player.Id)));
        Player = player;
        AvatarView?.GameObject.Destroy();
        var avatar = Avatar.Create(player.Evol, GameObject, (int)player.Color);
        avatar.SetRandom(random);
        var avatarRect = avatar.GameObject.RectTransform!;
        avatarRect.Place(new Vector2(0.5f, 1f), Avatar.DefaultSize, new Vector2(0, -50), new Vector2(0.5f, 1f));
        avatarRect.Scale = new Vector2(0.5f, 0.5f);
        avatar.GameObject.SetSiblingIndex(0);
        if (player.IsMe)
        {
            avatar.SetLocalPlayer();
            avatar.ShowMarker(true);
        }

        AvatarView = avatar;
        animation.SetAvatar(avatar);
        ApplyName();
        if (player.Status == EliminatedStatus)
        {
            avatar.SetGhost();
        }
    }

    /// <summary>
    /// Width the name may take: about the distance between two slots of the field, so neighbours' names don't
    /// run into each other; the local player's may take a little more, it is drawn over the others.
    /// </summary>
    public float NameWidth
    {
        get => nameWidth;
        set
        {
            nameWidth = Math.Max(value, 80f);
            ApplyName();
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
            greetOnArrival = true;
        }
        else
        {
            destination = quizPosition;
        }
    }

    /// <summary>Follows a change of the field's width: where it stands and where it walks stretch with it.</summary>
    public void StretchField(float stretch)
    {
        Position = Position with { X = Position.X * stretch };
        destination = destination with { X = destination.X * stretch };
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
        var allRun = SpecialQuestionEffects.For(QuestionManager.Instance?.CurrentQuestion).AvatarsRun;
        var run = index == -1 ? needToRun : (needToRun || allRun) && !IsRunning;
        IsRunning = run || (IsRunning && index != -1);
        IsMoving = true;
        timeFootStep = TimeBetweenFootSteps;
        LastAnimation = IsRunning && index != -1 ? AvatarAnimations.FrenzyRun : AvatarAnimations.Run;
        nameRoot.SetActive(false);
        animation.SetBool(AvatarAnimations.Run, LastAnimation == AvatarAnimations.Run);
        animation.SetBool(AvatarAnimations.FrenzyRun, LastAnimation == AvatarAnimations.FrenzyRun);
        animation.SetBool(AvatarAnimations.Glue, false);

        // A reaction asked for but not begun yet would cut into the run.
        animation.ResetTriggers(AvatarAnimations.OneShots);
        animation.SetTrigger(LastAnimation == AvatarAnimations.FrenzyRun ? AvatarAnimations.FrenzyRunTrigger : AvatarAnimations.RunTrigger);
        if (AvatarView != null)
        {
            AvatarView.CanBlink = false;
            if (MathF.Abs(to.X - Position.X) > 1f)
            {
                AvatarView.Facing = to.X > Position.X ? 1f : -1f;
            }
        }

        emoteBubble.Hide();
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
            LastReaction = isCorrect ? AvatarAnimations.Happy : AvatarAnimations.Angry;
            TriggerAnimation(LastReaction, 0);
            Audio.Play(Pick(isCorrect ? GoodSounds : WrongSounds));
            pointsSequence = GameObject.World.Sequences.After(2f, Reset, owner: this);
        }, owner: this);
    }

    public void Reset()
    {
        bubbleText.Content = string.Empty;
        bubble.SetActive(false);
        glueShown = false;
        animation.SetBool(AvatarAnimations.Glue, false);
        animation.SetBool(AvatarAnimations.Burn, false);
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
        var wasOut = AvatarView?.IsGhost == true;
        if (Player != null)
        {
            Player.Status = status ?? string.Empty;
        }

        if (status == EliminatedStatus)
        {
            AvatarView?.SetGhost();
            if (!wasOut)
            {
                Mourn();
            }
        }
    }

    public void SetVisibility(bool needToBeVisible, float delay)
    {
        GameObject.World.Sequences.After(delay, () =>
        {
            // The burst stays visible while the mascot itself goes or comes.
            if (AvatarView != null)
            {
                AvatarView.BodyAlpha = needToBeVisible ? 1f : 0f;
            }

            nameRoot.SetActive(needToBeVisible && !IsMoving);
            IsHidden = !needToBeVisible;
            AvatarView?.Puff();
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

        // On the text between the brackets without copying it: emotes come in numbers during a question.
        var (emote, animation, sound) = message.AsSpan().Trim("[]") switch
        {
            HappyEmote => (HappyEmote, "happy", "zibby_rire"),
            AngryEmote => (AngryEmote, "angry", "zibbos_grrr"),
            ShameEmote => (ShameEmote, "blush", "zibbos_oups"),
            HurrahEmote when Player != null && Player.CanApplauseWithEvol(Player.Evol) => (HurrahEmote, "very-happy", "zibbos_hurrah"),
            _ => (string.Empty, string.Empty, string.Empty),
        };
        if (animation.Length > 0)
        {
            TriggerAnimation(animation, 0);
            Audio.Play(sound);
            emoteBubble.Show(emote);
        }
    }

    /// <summary>The mark of the kind named <paramref name="special"/> (a bomb's burn); nothing for other kinds.</summary>
    public void ShowSpecial(string special) => SpecialQuestionEffects.For(special).ShowOnAvatar(this);

    /// <summary>What the question's kind does once the avatar stands on answer <paramref name="index"/> (glue, bomb).</summary>
    public void CheckForSpecialQuestion(int index)
    {
        var question = QuestionManager.Instance?.CurrentQuestion;
        if (Player?.Status == EliminatedStatus || question == null)
        {
            return;
        }

        SpecialQuestionEffects.For(question).OnAnswerReached(this, question, index);
    }

    /// <summary>The answer reached is final until the avatar goes back to the waiting area.</summary>
    public void HoldOnAnswer() => CanMove = false;

    public void ShowGlue()
    {
        glueShown = true;
        animation.SetBool(AvatarAnimations.Glue, true);
        Audio.Play("misk_fx_glue");
    }

    /// <summary>The bomb's blast: sound, burn mark, and the answer button told through <see cref="OnExploded"/>.</summary>
    public void Burn()
    {
        Audio.Play("zibbos_bomb");
        animation.SetBool(AvatarAnimations.Burn, true);
        LastAnimation = AvatarAnimations.Burn;
        OnExploded.Invoke(this);
    }

    public void TriggerAnimation(string anim, float delay)
    {
        if (delay <= 0)
        {
            StartAnimation(anim);
            return;
        }

        GameObject.World.Sequences.After(delay, () => StartAnimation(anim), owner: this);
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
        var step = MoveSpeed * Time.DeltaTime;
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
        // A vanished ghost keeps its name hidden too.
        nameRoot.SetActive(!IsHidden);
        var wasRunning = IsRunning;
        IsMoving = false;
        IsRunning = false;
        LastAnimation = AvatarAnimations.Idle;
        animation.SetBool(AvatarAnimations.Run, false);
        animation.SetBool(AvatarAnimations.FrenzyRun, false);
        animation.SetBool(AvatarAnimations.Glue, glueShown);
        if (AvatarView != null)
        {
            AvatarView.CanBlink = true;
        }

        if (greetOnArrival)
        {
            greetOnArrival = false;
            StartAnimation(AvatarAnimations.Hello);
        }
        else if (mournOnArrival)
        {
            mournOnArrival = false;
            StartAnimation(AvatarAnimations.Sad);
        }

        if (destinationIndex > 0)
        {
            CheckForSpecialQuestion(destinationIndex);

            // A run ends with a leap into the zone, unless the question's kind holds the mascot there (glue, bomb).
            if (wasRunning && !glueShown && !IsBurning)
            {
                StartAnimation(AvatarAnimations.Jump);
            }
        }

        OnMoveEnded.Invoke(destination);
    }

    /// <summary>The local player's name under its ring, in the ring's colour on a dark pill; the others' under their feet.</summary>
    private void ApplyName()
    {
        var local = Player?.IsMe == true;
        var width = local ? nameWidth + LocalNameExtraWidth : nameWidth;
        var nameRect = nameRoot.RectTransform!;
        nameRect.SizeDelta = new Vector2(width, local ? 64 : 60);
        nameRect.AnchoredPosition = new Vector2(0, local ? LocalNameOffset : NameOffset);
        nameLabel.FontSize = local ? 46 : 44;
        nameLabel.Color = local ? LocalNameColor : Color.White;
        if (Player != null)
        {
            playerUI.SetPlayer(Player);
        }

        // Every name sits on a dark pill, so white stays readable on light zones and rings.
        namePill.Color = local ? LocalPillColor : PillColor;
        var side = Math.Max((width - Math.Min(nameLabel.PreferredWidth, width - 40)) / 2f, 0f) - 20f;
        namePill.RectTransform.Stretch(side, 0, side, 0);
    }

    /// <summary>
    /// Knocked out: the mascot droops once it stands still. The ranking that tells it comes with the next question,
    /// when the avatars walk back to the waiting area, so it waits for the end of that walk.
    /// </summary>
    private void Mourn()
    {
        mournOnArrival = true;
        GameObject.World.Sequences.After(0f, () =>
        {
            if (mournOnArrival && !IsMoving)
            {
                mournOnArrival = false;
                StartAnimation(AvatarAnimations.Sad);
            }
        }, owner: this);
    }

    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash;
    }

    private void StartAnimation(string anim)
    {
        LastAnimation = anim;
        animation.SetTrigger(anim);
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
        var nameRect = RectTransform.Create("Name", root);
        nameRect.Place(new Vector2(0.5f, 1f), new Vector2(DefaultNameWidth, 60), new Vector2(0, NameOffset), new Vector2(0.5f, 1f));
        nameRoot = nameRect.GameObject;
        var pillRect = RectTransform.Create("Pill", nameRoot);
        pillRect.Stretch();
        namePill = pillRect.GameObject.AddComponent<Image>();
        namePill.Shape = ImageShape.RoundedRect;
        namePill.CornerRadius = 32;
        namePill.Color = PillColor;
        namePill.RaycastTarget = false;
        var label = RectTransform.Create("Label", nameRoot);
        label.Stretch(6, 0, 6, 0);
        nameLabel = label.GameObject.AddComponent<Text>();
        nameLabel.WordWrap = false;
        nameLabel.AutoSize = true;
        nameLabel.MinFontSize = 34;
        nameLabel.FontSize = 44;
        nameLabel.Bold = true;
        nameLabel.Color = Color.White;
        nameLabel.Alignment = TextAlignment.MiddleCenter;
        nameLabel.WordWrap = false;
        nameLabel.RaycastTarget = false;
        playerUI = root.AddComponent<PlayerUI>();
        playerUI.NameText = nameLabel;
        playerUI.EllipsizeName = true;
        animation = root.AddComponent<AnimationControllerUI>();

        bubble = Badge(root, "Points", new Vector2(0, -300), new Vector2(200, 90), Color.FromHex("#FFD23F"), out bubbleText);
        emoteBubble = EmoteBubble.Create(root, new Vector2(95, -255));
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
