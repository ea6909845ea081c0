using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>
/// Announces a special question, for the time the question is shown: one card per kind (its colours, its icon
/// and the icon's motion, title and rule), popping in with an overshoot.
/// </summary>
public sealed class SpecialQuestionPopup : Component
{
    public const float PopInDuration = 0.35f;
    public const float RaysDegreesPerSecond = 40f;
    private const int RayCount = 6;

    private readonly Dictionary<string, Container> containers = new(StringComparer.Ordinal);
    private SequenceHandle? hide;
    private Container? active;
    private float shownTime;

    /// <summary>The title of the card shown (of the last card shown once hidden).</summary>
    public LocalizeText Title { get; private set; } = null!;

    public LocalizeText FrenzyDetailsText { get; private set; } = null!;

    /// <summary>The wire name of the kind whose card shows, or null.</summary>
    public string? CurrentActiveContainer { get; private set; }

    /// <summary>The card of the kind shown, or null.</summary>
    public RectTransform? ActiveCard => active?.Card;

    /// <summary>The turning rays behind the icon of the kind shown, or null.</summary>
    public Rotation? ActiveRays => active?.Card.GameObject.FindChild("Rays", recursive: false)?.GetComponent<Rotation>();

    /// <summary>The icon of the kind shown, or null.</summary>
    public RectTransform? ActiveIcon => active?.Icon;

    /// <summary>The card's size, in canvas units.</summary>
    public Vector2 CardSize { get; set; } = new(3600, 700);

    public void Show(Question question)
    {
        ArgumentNullException.ThrowIfNull(question);
        var kind = question.Special ?? string.Empty;
        Log.Info("question.Special " + kind);
        var effect = SpecialQuestionEffects.For(question);
        if (effect.Kind == null || effect.PopupTitleKey == null || effect.Look == null)
        {
            // A plain question, or a kind from a newer server: nothing to announce.
            Log.Info("SpecialQuestionPopup - PopulateView : unknown special : " + kind);
            return;
        }

        // Active first: a localized text started later would forget the key set now.
        GameObject.SetActive(true);
        var name = effect.Kind.WireName;
        if (!containers.TryGetValue(name, out var container))
        {
            container = Build(name, effect.Look);
            containers[name] = container;
        }

        foreach (var other in containers.Values)
        {
            other.Card.GameObject.SetActive(other == container);
        }

        active = container;
        CurrentActiveContainer = name;
        Title = container.Title;
        FrenzyDetailsText = container.Details;
        Title.SetKey(effect.PopupTitleKey);
        FrenzyDetailsText.SetKey(effect.PopupDetailsKey ?? string.Empty);
        FrenzyDetailsText.SetParameters(question.SpecialParams.Count == 1 ? [question.SpecialParams[0]] : (IReadOnlyList<string?>)[]);
        shownTime = 0f;
        Animate();
        var shownFor = effect.PopupDuration(question);
        hide?.Cancel();
        hide = GameObject.World.Sequences.After(Math.Max(shownFor, 0f), () =>
        {
            GameObject.SetActive(false);
            CurrentActiveContainer = null;
            active = null;
        }, owner: this);
    }

    /// <summary>Poses the card as it is <paramref name="seconds"/> after it appeared; for still pictures.</summary>
    public void ShowAt(float seconds)
    {
        shownTime = seconds;
        Animate();
    }

    protected override void Awake()
    {
        // Until a kind is shown, the texts of a hidden placeholder card.
        var placeholder = Build(string.Empty, SpecialQuestionLook.Frenzy);
        placeholder.Card.GameObject.SetActive(false);
        Title = placeholder.Title;
        FrenzyDetailsText = placeholder.Details;
    }

    protected override void Update()
    {
        if (active == null)
        {
            return;
        }

        shownTime += Time.DeltaTime;
        Animate();
    }

    private void Animate()
    {
        if (active == null)
        {
            return;
        }

        var pop = shownTime >= PopInDuration ? 1f : Easing.Evaluate(Ease.OutBack, shownTime / PopInDuration);
        active.Card.Scale = new Vector2(pop, pop);
        active.Look.AnimateIcon(active.Icon, shownTime);
    }

    private Container Build(string name, SpecialQuestionLook look)
    {
        var card = RectTransform.Create(name.Length > 0 ? "Card_" + name : "Card", GameObject);
        card.Place(new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);
        var border = card.GameObject.AddComponent<Image>();
        border.Shape = ImageShape.RoundedRect;
        border.CornerRadius = 100;
        border.Color = look.Accent;
        border.RaycastTarget = false;
        var face = AvatarResources.Region(card.GameObject, "Face", 0, 0, 1, 1);
        face.SizeDelta = new Vector2(-36, -36);
        var faceImage = face.GameObject.AddComponent<Image>();
        faceImage.Shape = ImageShape.RoundedRect;
        faceImage.CornerRadius = 85;
        faceImage.Color = look.Panel;
        faceImage.RaycastTarget = false;

        // The icon on a disc at the left, over turning rays, the texts beside it.
        var rays = RectTransform.Create("Rays", card.GameObject);
        // Turning about the disc's centre.
        rays.Place(new Vector2(0f, 0.5f), new Vector2(640, 640), new Vector2(590, 0), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < RayCount; i++)
        {
            var ray = AvatarResources.Shape(rays.GameObject, "Ray", 0.44f, 0f, 0.56f, 1f, ImageShape.RoundedRect, look.Accent.WithAlpha(0.5f), 20);
            ray.RectTransform.Rotation = i * 180f / RayCount;
        }

        var turning = rays.GameObject.AddComponent<Rotation>();
        turning.Values = new Vector3(0, 0, RaysDegreesPerSecond);
        turning.SetSpeed(look.RaysSpeed);
        var disc = RectTransform.Create("IconDisc", card.GameObject);
        disc.Place(new Vector2(0f, 0.5f), new Vector2(520, 520), new Vector2(330, 0));
        var discImage = disc.GameObject.AddComponent<Image>();
        discImage.Shape = ImageShape.Circle;
        discImage.Color = look.Accent.WithAlpha(0.35f);
        discImage.RaycastTarget = false;
        var icon = RectTransform.Create("Icon", disc.GameObject);
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), Vector2.Zero);
        look.DrawIcon(icon.GameObject);

        var title = TextPart(card.GameObject, "Title", new Vector2(600, 70), new Vector2(CardSize.X - 700, 220), 150, look.Ink);
        title.Bold = true;
        title.AutoSize = true;
        title.MinFontSize = 70;
        var details = TextPart(card.GameObject, "Details", new Vector2(600, 300), new Vector2(CardSize.X - 700, 330), 88, look.Ink);
        details.WordWrap = true;
        details.AutoSize = true;
        details.MinFontSize = 50;
        return new Container(card, icon, look, title.GameObject.AddComponent<LocalizeText>(), details.GameObject.AddComponent<LocalizeText>());
    }

    private static Text TextPart(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private sealed record Container(RectTransform Card, RectTransform Icon, SpecialQuestionLook Look, LocalizeText Title, LocalizeText Details);
}
