using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The mascot at one of its evolutions, in the player's colour, with an optional head cover (crown for the
/// leader, donkey cap for the last), a highlight under the local player, and a faded look once eliminated.
/// </summary>
public sealed class Avatar : Component
{
    public const string avatarPathFormat = "Avatars/avatar_{0}";
    public const string headerCoverPath_Crown = "Avatars/HeadCover_Crown";
    public const string headerCoverPath_Donkey = "Avatars/HeadCover_Donkey";
    public const string shaderColorProperty = "_ToColor";
    public const int FallbackEvolution = 11;

    /// <summary>Size of a new avatar's rect; parts follow any size it is given.</summary>
    public static readonly Vector2 DefaultSize = new(420, 480);

    private AvatarParts parts = null!;
    private GameObject highlight = null!;
    private RectTransform body = null!;
    private RectTransform headCoverAnchor = null!;
    private CanvasGroup headCoverGroup = null!;
    private GameObject? headCover;
    private ColorSwapMaterial material = ColorSwapMaterial.Shared;
    private bool isGhost;
    private bool isMaterialInitialized;
    private float phase;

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

    /// <summary>The idle bounce; off for a still picture.</summary>
    public bool Animated { get; set; } = true;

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

    /// <summary>Recolours the mascot: hue = <paramref name="hue"/> / 255, full saturation and value.</summary>
    public void ChangeColorHue(int hue)
    {
        if (!isMaterialInitialized)
        {
            material = material.Copy();
            isMaterialInitialized = true;
        }

        var color = ColorSwapMaterial.FromHsv(Math.Clamp(hue, 0, 255) / 255f, 1f, 1f);
        if (isGhost)
        {
            color = Ghosted(color);
        }

        material.SetColor(shaderColorProperty, color);
        ApplyMaterial();
    }

    public void SetLocalPlayer() => highlight.SetActive(true);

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
        ApplyMaterial();
    }

    protected override void Update()
    {
        if (!Animated)
        {
            return;
        }

        // A slow squash-and-stretch bounce; each avatar starts at its own point so a crowd doesn't move as one.
        phase += Time.DeltaTime * 2.6f;
        var s = MathF.Sin(phase);
        body.Scale = new Vector2(1f + (0.025f * s), 1f - (0.025f * s));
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
        phase = (float)(Random.Shared.NextDouble() * Math.PI * 2);

        highlight = AvatarResources.Region(GameObject, "Highlight", 0.02f, 0.84f, 0.98f, 1.06f).GameObject;
        var ring = highlight.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.FromHex("#FFE27A").WithAlpha(0.9f);
        ring.RaycastTarget = false;
        AvatarResources.Shape(highlight, "Inner", 0.07f, 0.2f, 0.93f, 0.8f, ImageShape.Circle, Color.FromHex("#FFF6CF").WithAlpha(0.75f));
        highlight.SetActive(false);

        AvatarResources.Shape(GameObject, "Shadow", 0.16f, 0.89f, 0.84f, 1.0f, ImageShape.Circle, Color.Black.WithAlpha(0.22f));

        body = AvatarResources.Region(GameObject, "Body", 0, 0, 1, 1);
        body.Pivot = new Vector2(0.5f, 0.95f);
        parts = new AvatarParts(body.GameObject);
        build(parts);

        headCoverAnchor = AvatarResources.Region(body.GameObject, "HeadCoverAnchor", 0.26f, -0.1f, 0.74f, 0.28f);
        headCoverGroup = headCoverAnchor.GameObject.AddComponent<CanvasGroup>();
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
