using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The mascot at one of its evolutions, in the player's colour, with an optional head cover (crown for the
/// leader, donkey cap for the last), a highlight and an arrow for the local player, and a faded look once
/// eliminated. Its animation controller (<see cref="Animator"/>, states of <see cref="AvatarAnimations"/>) poses
/// the parts every frame; blinking is a layer of its own over whatever state plays.
/// </summary>
public sealed class Avatar : Component
{
    public const string avatarPathFormat = "Avatars/avatar_{0}";
    public const string headerCoverPath_Crown = "Avatars/HeadCover_Crown";
    public const string headerCoverPath_Donkey = "Avatars/HeadCover_Donkey";
    public const string shaderColorProperty = "_ToColor";
    public const int FallbackEvolution = 11;
    public const string BlinkAnimation = "blink";

    /// <summary>Longest wait between two blinks, in seconds.</summary>
    public const float MaxBlinkInterval = 10f;
    public const float BlinkDuration = 0.18f;
    public const float PuffDuration = 0.7f;
    private const int PuffCount = 10;

    /// <summary>Size of a new avatar's rect; parts follow any size it is given.</summary>
    public static readonly Vector2 DefaultSize = new(420, 480);

    private AvatarParts parts = null!;
    private GameObject highlight = null!;
    private RectTransform body = null!;
    private RectTransform headCoverAnchor = null!;
    private CanvasGroup headCoverGroup = null!;
    private GameObject? headCover;
    private ColorSwapMaterial material = ColorSwapMaterial.Shared;
    private static readonly Color RageColor = Color.FromHex("#E8322A");
    private static readonly Color AshColor = Color.FromHex("#3A3236");
    private static readonly Color MarkerColor = Color.FromHex("#FFE27A");

    private readonly AvatarPose pose = new();
    private bool isGhost;
    private bool isMaterialInitialized;
    private Random random = new(1);
    private Animator animator = null!;
    private GameObject marker = null!;
    private GameObject shadow = null!;
    private CanvasGroup? bodyGroup;
    private CanvasGroup highlightGroup = null!;
    private RectTransform[] feet = [];
    private RectTransform[] arms = [];
    private float[] armAngles = [];
    private RectTransform[] eyes = [];
    private RectTransform[] pupils = [];
    private RectTransform? mouth;
    private Image[] blushes = [];
    private Image[] flames = [];
    private Image[] smokes = [];
    private Image[] goos = [];
    private Image[] puffs = [];
    private float blinkWait;
    private float blinkTime = -1f;
    private float puffTime = -1f;
    private float appliedSinge;
    private float appliedRage;

    public int Evolution { get; private set; }

    public string ResourcePath { get; private set; } = string.Empty;

    /// <summary>The material the mascot's coloured parts follow: the shared one until the first recolouring.</summary>
    public ColorSwapMaterial Material => material;

    public Color CurrentColor => material.GetColor(shaderColorProperty);

    public Image? Image => parts.MainImage;

    public bool IsGhost => isGhost;

    public bool IsMaterialInitialized => isMaterialInitialized;

    public bool IsHighlighted => highlight.ActiveSelf;

    /// <summary>The resource at the head cover anchor: crown, donkey cap, or null.</summary>
    public string? HeadCoverPath { get; private set; }

    public CanvasGroup HeadCoverGroup => headCoverGroup;

    /// <summary>The animations; off for a still picture.</summary>
    public bool Animated
    {
        get => animator.Enabled;
        set => animator.Enabled = value;
    }

    /// <summary>The animation controller: the match sets its bools and triggers.</summary>
    public Animator Animator => animator;

    /// <summary>The pose drawn this frame.</summary>
    public AvatarPose Pose => pose;

    /// <summary>The way the mascot looks and leans when it runs: 1 right, -1 left.</summary>
    public float Facing { get; set; } = 1f;

    /// <summary>While false (a run, a burn) the blink layer waits.</summary>
    public bool CanBlink { get; set; } = true;

    public bool IsBlinking => blinkTime >= 0f;

    public bool IsMarked => marker.ActiveSelf;

    /// <summary>
    /// The mascot's own opacity (body, shadow, marks), leaving its effects drawn: a vanishing ghost's burst stays
    /// visible while the mascot goes.
    /// </summary>
    public float BodyAlpha
    {
        get => bodyGroup?.Alpha ?? 1f;
        set
        {
            bodyGroup ??= body.GameObject.AddComponent<CanvasGroup>();
            bodyGroup.Alpha = value;
            var seen = value > 0f;
            shadow.SetActive(seen);
            highlightGroup.Alpha = value;
        }
    }

    /// <summary>Creates the mascot of an evolution under <paramref name="parent"/> (or at the top of the scene), in the colour of <paramref name="hueColor"/> (0..255).</summary>
    public static Avatar Create(int evol, GameObject? parent, int hueColor, World? world = null)
    {
        var path = AvatarResources.EvolutionPath(evol);
        var build = AvatarResources.LoadBody(path);
        if (build == null)
        {
            Log.Error($"Avatar - Create : avatar to create is null, replacing with evol {FallbackEvolution}");
            evol = FallbackEvolution;
            path = AvatarResources.EvolutionPath(evol);
            build = AvatarResources.LoadBody(path)!;
        }

        GameObject go;
        if (parent != null)
        {
            go = RectTransform.Create("Avatar", parent).GameObject;
        }
        else
        {
            go = new GameObject(world ?? World.Current ?? throw new InvalidOperationException("No world is running."), "Avatar");
            go.EnsureRect();
        }

        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), DefaultSize, Vector2.Zero);
        var avatar = go.AddComponent<Avatar>();
        avatar.Build(evol, path, build);
        avatar.ChangeColorHue(hueColor);
        return avatar;
    }

    /// <summary>The colour of a hue number: hue / 255 around the colour wheel, so 300 comes round past red again.</summary>
    public static Color HueColor(int hue)
    {
        var turn = hue / 255f;
        turn -= MathF.Floor(turn);

        // 255 itself is a full turn: red, as 0 is.
        return ColorSwapMaterial.FromHsv(turn, 1f, 1f);
    }

    /// <summary>Recolours the mascot: hue = <paramref name="hue"/> / 255, full saturation and value.</summary>
    public void ChangeColorHue(int hue)
    {
        if (!isMaterialInitialized)
        {
            material = material.Copy();
            isMaterialInitialized = true;
        }

        var color = HueColor(hue);
        if (isGhost)
        {
            color = Ghosted(color);
        }

        material.SetColor(shaderColorProperty, color);
        ApplyMaterial();
    }

    public void SetLocalPlayer() => highlight.SetActive(true);

    /// <summary>The arrow over the head that finds the local player among many avatars (the match's field).</summary>
    public void ShowMarker(bool shown) => marker.SetActive(shown && !isGhost);

    /// <summary>Seeds the blink rhythm, so a crowd doesn't blink as one and a test sees the same frames every time.</summary>
    public void SetRandom(Random value)
    {
        random = value;
        blinkWait = NextBlinkWait();
    }

    /// <summary>Starts a blink now (the eyes shut and open again over <see cref="BlinkDuration"/>).</summary>
    public void Blink() => blinkTime = 0f;

    /// <summary>The burst of little clouds of a vanishing or returning ghost.</summary>
    public void Puff()
    {
        puffTime = 0f;
        ApplyPuff();
    }

    /// <summary>Shows a state at a point of its clip (0..1) at once, blink and burst at their own points (negative: none); for still pictures and contact sheets.</summary>
    public void ShowPose(string state, float normalizedTime, float blinkProgress = -1f, float puffProgress = -1f)
    {
        animator.Play(state, normalizedTime);
        blinkTime = blinkProgress < 0f ? -1f : blinkProgress * BlinkDuration;
        puffTime = puffProgress < 0f ? -1f : puffProgress * PuffDuration;
        ApplyPose();
        ApplyPuff();
    }

    public void ShowCrown() => SetHeadCover(headerCoverPath_Crown);

    public void ShowDonkey() => SetHeadCover(headerCoverPath_Donkey);

    public void DestroyHeadCover()
    {
        if (headCover != null && !headCover.IsDestroyed)
        {
            headCover.Destroy();
        }

        headCover = null;
        HeadCoverPath = null;
    }

    /// <summary>The eliminated look: washed-out and see-through, head cover faded, no highlight. Only the first call counts.</summary>
    public void SetGhost()
    {
        if (isGhost)
        {
            return;
        }

        isGhost = true;
        if (!isMaterialInitialized)
        {
            material = material.Copy();
            isMaterialInitialized = true;
        }

        material.SetColor(shaderColorProperty, Ghosted(CurrentColor));
        headCoverGroup.Alpha = 0.6f;
        highlight.SetActive(false);
        marker.SetActive(false);
        ApplyMaterial();
    }

    // After the animator's Update, so the pose of this frame is drawn.
    protected override void LateUpdate()
    {
        if (!Animated)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (blinkTime >= 0f)
        {
            blinkTime += dt;
            if (blinkTime > BlinkDuration)
            {
                blinkTime = -1f;
            }
        }
        else if (CanBlink && animator.CurrentState != AvatarAnimations.Burn)
        {
            blinkWait -= dt;
            if (blinkWait <= 0f)
            {
                blinkTime = 0f;
                blinkWait = NextBlinkWait();
            }
        }

        if (puffTime >= 0f)
        {
            puffTime += dt;
            if (puffTime > PuffDuration)
            {
                puffTime = -1f;
            }

            ApplyPuff();
        }

        ApplyPose();
    }

    private float NextBlinkWait() => (float)random.NextDouble() * MaxBlinkInterval;

    private void ApplyPose()
    {
        var size = body.Size;
        body.AnchoredPosition = pose.BodyOffset * size;
        body.Scale = pose.BodyScale;
        body.Rotation = pose.BodyRotation;

        var open = pose.EyeOpen;
        if (blinkTime >= 0f)
        {
            // Shut at the middle of the blink.
            open *= MathF.Abs((blinkTime / BlinkDuration * 2f) - 1f);
        }

        for (var i = 0; i < eyes.Length; i++)
        {
            eyes[i].Scale = new Vector2(1f, Math.Max(open, 0.08f));
            pupils[i].AnchoredPosition = pose.PupilOffset * eyes[i].Size;
        }

        if (mouth != null)
        {
            mouth.Scale = pose.MouthScale;
        }

        if (feet.Length == 2)
        {
            feet[0].AnchoredPosition = new Vector2(0, -pose.LeftFootLift * size.Y);
            feet[1].AnchoredPosition = new Vector2(0, -pose.RightFootLift * size.Y);
        }

        for (var i = 0; i < arms.Length; i++)
        {
            arms[i].Rotation = armAngles[i] + (i == 0 ? pose.ArmRaise : -pose.ArmRaise);
        }

        foreach (var cheek in blushes)
        {
            cheek.Color = cheek.Color.WithAlpha(0.8f * pose.Blush);
        }

        // Flames flicker on the state's own time, whatever the clip's progress.
        for (var i = 0; i < flames.Length; i++)
        {
            var flicker = 0.8f + (0.2f * MathF.Sin((pose.Time * 23f) + (i * 2.1f)));
            flames[i].RectTransform.Scale = new Vector2(pose.Flames * flicker, pose.Flames * (2f - flicker));
            flames[i].Color = flames[i].Color.WithAlpha(pose.Flames > 0.01f ? 0.95f : 0f);
        }

        for (var i = 0; i < smokes.Length; i++)
        {
            var rise = ((pose.Time * 0.6f) + (i / (float)smokes.Length)) % 1f;
            smokes[i].RectTransform.AnchoredPosition = new Vector2(MathF.Sin((rise * 6f) + i) * 0.06f * size.X, -rise * 0.35f * size.Y);
            var grow = 0.5f + rise;
            smokes[i].RectTransform.Scale = new Vector2(grow, grow);
            smokes[i].Color = smokes[i].Color.WithAlpha(pose.Smoke * 0.6f * (1f - rise));
        }

        foreach (var goo in goos)
        {
            goo.Color = goo.Color.WithAlpha(0.9f * pose.Goo);
            goo.RectTransform.Scale = new Vector2(0.6f + (0.4f * pose.Goo), pose.Goo);
        }

        if (MathF.Abs(pose.Singe - appliedSinge) > 0.02f || MathF.Abs(pose.Rage - appliedRage) > 0.02f
            || (pose.Singe == 0f && appliedSinge != 0f) || (pose.Rage == 0f && appliedRage != 0f))
        {
            appliedSinge = pose.Singe;
            appliedRage = pose.Rage;
            ApplyMaterial();
        }
    }

    private void ApplyPuff()
    {
        var t = puffTime < 0f ? 1f : puffTime / PuffDuration;
        var size = body.Size;
        for (var i = 0; i < puffs.Length; i++)
        {
            var angle = i * MathF.Tau / puffs.Length;
            var reach = Easing.Evaluate(Ease.OutQuad, t) * 0.45f;
            puffs[i].RectTransform.AnchoredPosition = new Vector2(MathF.Cos(angle) * reach * size.X, MathF.Sin(angle) * reach * size.Y * 0.8f);
            var grow = 0.4f + (0.8f * t);
            puffs[i].RectTransform.Scale = new Vector2(grow, grow);
            puffs[i].Color = puffs[i].Color.WithAlpha(puffTime < 0f ? 0f : 0.9f * (1f - t));
        }
    }

    private static Color Ghosted(Color color)
    {
        var (hue, _, value) = ColorSwapMaterial.ToHsv(color);
        return ColorSwapMaterial.FromHsv(hue, 0.1f, value, 0.3f);
    }

    private void Build(int evol, string path, Action<AvatarParts> build)
    {
        Evolution = evol;
        ResourcePath = path;

        highlight = AvatarResources.Region(GameObject, "Highlight", 0.02f, 0.84f, 0.98f, 1.06f).GameObject;
        highlightGroup = highlight.AddComponent<CanvasGroup>();
        var ring = highlight.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.FromHex("#FFE27A").WithAlpha(0.9f);
        ring.RaycastTarget = false;
        AvatarResources.Shape(highlight, "Inner", 0.07f, 0.2f, 0.93f, 0.8f, ImageShape.Circle, Color.FromHex("#FFF6CF").WithAlpha(0.75f));
        highlight.SetActive(false);

        shadow = AvatarResources.Shape(GameObject, "Shadow", 0.16f, 0.89f, 0.84f, 1.0f, ImageShape.Circle, Color.Black.WithAlpha(0.22f)).GameObject;

        body = AvatarResources.Region(GameObject, "Body", 0, 0, 1, 1);
        body.Pivot = new Vector2(0.5f, 0.95f);
        parts = new AvatarParts(body.GameObject);
        build(parts);

        headCoverAnchor = AvatarResources.Region(body.GameObject, "HeadCoverAnchor", 0.26f, -0.1f, 0.74f, 0.28f);
        headCoverGroup = headCoverAnchor.GameObject.AddComponent<CanvasGroup>();
        FindParts();
        BuildEffects();

        animator = GameObject.AddComponent<Animator>();
        AvatarAnimations.Install(animator, pose, () => Facing);
        animator.Play(AvatarAnimations.Idle);
        blinkWait = NextBlinkWait();
        ApplyPose();
        ApplyPuff();
    }

    private void FindParts()
    {
        RectTransform? Part(string name) => body.GameObject.FindChild(name, recursive: false)?.RectTransform;

        var left = Part("FootLeft");
        var right = Part("FootRight");
        feet = left != null && right != null ? [left, right] : [];
        var armLeft = Part("ArmLeft");
        var armRight = Part("ArmRight");
        arms = armLeft != null && armRight != null ? [armLeft, armRight] : [];
        armAngles = [.. arms.Select(a => a.Rotation)];
        eyes = [.. new[] { Part("EyeLeft"), Part("EyeRight") }.OfType<RectTransform>()];
        pupils = [.. eyes.Select(e => e.GameObject.FindChild("Pupil", recursive: false)?.RectTransform ?? e)];
        mouth = Part("Mouth");
    }

    private void BuildEffects()
    {
        blushes =
        [
            AvatarResources.Shape(body.GameObject, "BlushLeft", 0.14f, 0.52f, 0.32f, 0.62f, ImageShape.Circle, Color.FromHex("#FF4F8B").WithAlpha(0f)),
            AvatarResources.Shape(body.GameObject, "BlushRight", 0.68f, 0.52f, 0.86f, 0.62f, ImageShape.Circle, Color.FromHex("#FF4F8B").WithAlpha(0f)),
        ];

        // Over the body: goo at the feet, flames, smoke above the head.
        var effects = AvatarResources.Region(GameObject, "Effects", 0, 0, 1, 1).GameObject;
        goos =
        [
            AvatarResources.Shape(effects, "Goo", 0.1f, 0.8f, 0.9f, 1.0f, ImageShape.RoundedRect, Color.FromHex("#7ED957").WithAlpha(0f), 60),
            AvatarResources.Shape(effects, "GooDripLeft", 0.2f, 0.68f, 0.32f, 0.9f, ImageShape.RoundedRect, Color.FromHex("#6BC946").WithAlpha(0f), 30),
            AvatarResources.Shape(effects, "GooDripRight", 0.66f, 0.7f, 0.78f, 0.9f, ImageShape.RoundedRect, Color.FromHex("#6BC946").WithAlpha(0f), 30),
        ];
        foreach (var goo in goos)
        {
            goo.RectTransform.Pivot = new Vector2(0.5f, 1f);
        }

        // Tongues of fire licking up the sides and over the head, yellow cores in front.
        var flameColors = new[] { "#FF5A1F", "#FF5A1F", "#FF7A1F", "#FF7A1F", "#FFC83A", "#FFC83A", "#FFE66B" };
        var flameBoxes = new[]
        {
            (0.04f, 0.42f, 0.26f, 0.9f), (0.74f, 0.42f, 0.96f, 0.9f), (0.26f, 0.08f, 0.44f, 0.4f), (0.56f, 0.06f, 0.74f, 0.4f),
            (0.1f, 0.6f, 0.24f, 0.9f), (0.76f, 0.6f, 0.9f, 0.9f), (0.42f, 0.12f, 0.58f, 0.34f),
        };
        flames = new Image[flameBoxes.Length];
        for (var i = 0; i < flameBoxes.Length; i++)
        {
            var (x0, y0, x1, y1) = flameBoxes[i];
            flames[i] = AvatarResources.Shape(effects, "Flame", x0, y0, x1, y1, ImageShape.RoundedRect, Color.FromHex(flameColors[i]).WithAlpha(0f), 90);
            flames[i].RectTransform.Pivot = new Vector2(0.5f, 1f);
        }

        smokes = new Image[4];
        for (var i = 0; i < smokes.Length; i++)
        {
            smokes[i] = AvatarResources.Shape(effects, "Smoke", 0.32f, 0.05f, 0.68f, 0.3f, ImageShape.Circle, Color.FromHex("#5B5560").WithAlpha(0f));
        }

        puffs = new Image[PuffCount];
        for (var i = 0; i < puffs.Length; i++)
        {
            puffs[i] = AvatarResources.Shape(effects, "Puff", 0.38f, 0.45f, 0.62f, 0.66f, ImageShape.Circle, Color.FromHex("#E9E4FF").WithAlpha(0f));
        }

        // The local player's marker: an arrow over the head, pointing down at it.
        marker = AvatarResources.Region(GameObject, "Marker", 0.3f, -0.42f, 0.7f, -0.06f).GameObject;
        var tip = AvatarResources.Shape(marker, "Tip", 0.25f, 0.42f, 0.75f, 0.92f, ImageShape.RoundedRect, MarkerColor, 8);
        tip.RectTransform.Rotation = 45;
        var disc = AvatarResources.Shape(marker, "Disc", 0.05f, 0f, 0.95f, 0.7f, ImageShape.Circle, MarkerColor);
        AvatarResources.Shape(disc.GameObject, "Dot", 0.28f, 0.28f, 0.72f, 0.72f, ImageShape.Circle, Color.FromHex("#E5484D"));
        marker.SetActive(false);
    }

    private void SetHeadCover(string path)
    {
        DestroyHeadCover();
        var build = AvatarResources.LoadHeadCover(path);
        if (build == null)
        {
            Log.Error($"Avatar - SetHeadCover() no head cover at {path}");
            return;
        }

        headCover = AvatarResources.Region(headCoverAnchor.GameObject, path[(path.LastIndexOf('/') + 1)..], 0, 0, 1, 1).GameObject;
        build(headCover);
        HeadCoverPath = path;
    }

    private void ApplyMaterial()
    {
        var color = CurrentColor;
        if (appliedRage > 0f)
        {
            color = Color.Lerp(color, RageColor.WithAlpha(color.A), 0.6f * appliedRage);
        }

        if (appliedSinge > 0f)
        {
            color = Color.Lerp(color, AshColor.WithAlpha(color.A), 0.8f * appliedSinge);
        }

        foreach (var part in parts.Tinted)
        {
            var shaded = new Color(color.R * part.Shade, color.G * part.Shade, color.B * part.Shade);
            var lit = Color.Lerp(shaded, Color.White, part.TowardsWhite);
            part.Graphic.Color = lit.WithAlpha(color.A * part.Alpha);
        }

        foreach (var (graphic, own) in parts.Fixed)
        {
            graphic.Color = own.WithAlpha(own.A * color.A);
        }
    }
}
