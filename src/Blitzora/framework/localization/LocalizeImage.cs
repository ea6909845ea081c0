/*
 * Picks a picture by comparing the current language's id with the entries in Sprites and writes it
 * to the Image on the same object. Enabling updates at once, while a language change only sets a
 * flag that the next Update acts on, so several changes in one frame cost one pass.
 */
using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>Shows the current language's picture on the image of its object, or the default picture.</summary>
public sealed class LocalizeImage : Component
{
    private Image? image;
    private LocalizationManager? subscribed;
    private bool needToUpdateImage = true;

    public List<LocalizedSprite> Sprites { get; set; } = [];

    /// <summary>Shown when the current language has no picture; the image's own picture unless set.</summary>
    public Sprite? DefaultSprite { get; set; }

    public bool NeedsUpdate => needToUpdateImage;

    public void UpdateImage()
    {
        // Cleared before the image check, so an object without an image doesn't retry each frame.
        needToUpdateImage = false;
        if (image == null)
        {
            // Added before its image: pick it up now.
            image = GetComponent<Image>();
            DefaultSprite ??= image?.Sprite;
        }

        if (image == null || image.IsDestroyed)
        {
            return;
        }

        var id = LocalizationManager.Instance.GetCurrentLanguage()?.LanguageId ?? 0;
        Sprite? chosen = null;
        // The first entry with the id and a picture wins; one without a picture is passed over.
        foreach (var entry in Sprites)
        {
            if (entry != null && entry.LanguageId == id && entry.Sprite != null)
            {
                chosen = entry.Sprite;
                break;
            }
        }

        image.Sprite = chosen ?? DefaultSprite;
    }

    protected override void Awake()
    {
        image = GetComponent<Image>();
        // Must run before UpdateImage overwrites the sprite, or a language's picture would become
        // the default.
        DefaultSprite ??= image?.Sprite;
    }

    protected override void OnEnable()
    {
        subscribed = LocalizationManager.Instance;
        subscribed.OnLanguageChanged += OnLanguageChanged;
        UpdateImage();
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            // Unsubscribes from the stored manager, the one OnEnable subscribed to.
            subscribed.OnLanguageChanged -= OnLanguageChanged;
            subscribed = null;
        }
    }

    protected override void Update()
    {
        if (needToUpdateImage)
        {
            UpdateImage();
        }
    }

    private void OnLanguageChanged() => needToUpdateImage = true;
}
