/*
 * Turns an address into a visible sprite. SetUrl and OnEnable lead to Reload, which drops any
 * earlier request, then shows the default picture, a shared sprite, or asks FileManager for a
 * download. FileManager answers through OnLoadingComplete or OnLoadingError; ShowSprite puts the
 * result on the image and FadeIn starts the fade that Update advances each frame. The static
 * sprite table is common to all instances and holds weak references, so it does not keep a picture
 * alive by itself.
 */
using Blitzora.Platform;
using Kelvane.Utilities;

namespace Kelvane.Cache;

/// <summary>
/// Shows a downloaded picture on the image of its object, fading it in; default, loading and error pictures cover
/// the other cases. Components showing the same address share one sprite while any of them holds it.
/// </summary>
public sealed class ImageLoader : Component, ILoadingHandler
{
    private static readonly Dictionary<string, WeakReference<Sprite>> sharedSprites = [];

    private Image? image;
    private string? url;
    /// <summary>
    /// -2 means not chosen yet, as -1 already stands for an infinite lifetime. The first download
    /// copies CacheTime here, and later changes to CacheTime then have no effect unless
    /// SetCacheTime puts -2 back.
    /// </summary>
    private int cacheTime = -2;
    private float fadeTimeLeft;
    private bool fading;
    private Sprite? defaultSprite;
    private Sprite? loadingSprite;
    private Sprite? onErrorSprite;

    public event Action? OnLoaded;

    public event Action? OnError;

    public bool KeepAspectRatio { get; set; } = true;

    public bool FitToContent { get; set; }

    public float InitialAlpha { get; set; }

    public float FadeDuration { get; set; } = 0.25f;

    public Color FinalColor { get; set; } = Color.White;

    /// <summary>Seconds a downloaded picture stays in the file store: one week.</summary>
    public int CacheTime { get; set; } = 604800;

    public bool HideOnError { get; set; } = true;

    public Image Image => image ??= GetComponent<Image>() ?? GameObject.AddComponent<Image>();

    public float Alpha => Image.Color.A;

    public bool IsFading => fading;

    public Sprite? DefaultSprite => defaultSprite;

    public string? GetUrl() => url;

    /// <summary>
    /// Setting the same address again does nothing; call Reload to request it anew.
    /// </summary>
    public void SetUrl(string? newUrl)
    {
        if (newUrl == url)
        {
            return;
        }

        url = newUrl;
        Reload();
    }

    public void SetCacheTime(int seconds) => cacheTime = seconds;

    /// <summary>
    /// Clearing the address first makes OnLoadingComplete build a private sprite instead of
    /// entering the texture in the shared table.
    /// </summary>
    public void SetTexture(WebImage texture)
    {
        url = null;
        OnLoadingComplete(texture);
    }

    public void Reload()
    {
        // FadeIn only starts a fade from alpha 0 with none running, so both are reset before the
        // new picture arrives.
        SetAlpha(InitialAlpha);
        fading = false;
        FileManager.Unsubscribe(this);
        // Nothing is requested while the object is inactive; OnEnable calls Reload again later.
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (string.IsNullOrEmpty(url))
        {
            // With no default sprite this changes nothing, and the previous picture stays on the
            // image at InitialAlpha.
            ShowSprite(defaultSprite);
            return;
        }

        if (sharedSprites.TryGetValue(url, out var weak) && weak.TryGetTarget(out var shared))
        {
            ShowSprite(shared);
            OnLoaded?.Invoke();
            return;
        }

        // Must come before LoadImage, which can deliver a stored picture before it returns; set
        // afterwards, the loading sprite would replace that picture. It bypasses ShowSprite, so no
        // fade starts.
        if (loadingSprite != null)
        {
            Image.Sprite = loadingSprite;
        }

        if (cacheTime == -2)
        {
            cacheTime = CacheTime;
        }

        FileManager.LoadImage(url, this, cacheTime);
    }

    public void SetDefaultSprite(Sprite? sprite) => Replace(ref defaultSprite, sprite);

    public void SetLoadingSprite(Sprite? sprite) => Replace(ref loadingSprite, sprite);

    public void SetOnErrorSprite(Sprite? sprite) => Replace(ref onErrorSprite, sprite);

    /// <summary>The picture's size fitted inside the image's rectangle.</summary>
    public float GetWidth() => Fitted().X;

    public float GetHeight() => Fitted().Y;

    public void OnLoadingComplete(object data)
    {
        if (data is not WebImage picture)
        {
            OnLoadingError("no valid data");
            return;
        }

        Sprite sprite;
        if (string.IsNullOrEmpty(url))
        {
            // The object may already have its sprite from another component that waited for the
            // same address; a collected sprite is rebuilt and its table entry overwritten.
            sprite = new Sprite(picture.Width, picture.Height, picture.Rgba);
        }
        else if (sharedSprites.TryGetValue(url, out var weak) && weak.TryGetTarget(out var shared))
        {
            sprite = shared;
        }
        else
        {
            sprite = new Sprite(picture.Width, picture.Height, picture.Rgba, url);
            sharedSprites[url] = new WeakReference<Sprite>(sprite);
        }

        ShowSprite(sprite);
        OnLoaded?.Invoke();
    }

    public void OnLoadingError(string? error)
    {
        Log.Warning("ImageLoader - OnLoadingError() error=" + error);
        OnError?.Invoke();
        // An error sprite is shown whatever HideOnError says. Without one, HideOnError leaves the
        // alpha as it is, and otherwise the sprite already on the image is faded in.
        if (onErrorSprite != null)
        {
            ShowSprite(onErrorSprite);
        }
        else if (!HideOnError)
        {
            FadeIn();
        }
    }

    /// <summary>
    /// Counts only sprites still alive; entries whose sprite was collected remain in the table.
    /// </summary>
    internal static int SharedCount => sharedSprites.Count(e => e.Value.TryGetTarget(out _));

    protected override void OnEnable()
    {
        SetAlpha(InitialAlpha);
        Reload();
    }

    protected override void OnDisable() => FileManager.Unsubscribe(this);

    protected override void Update()
    {
        if (!fading)
        {
            return;
        }

        // Unscaled time keeps the fade independent of the game's time scale. With a FadeDuration
        // of 0.25 and 0.1 seconds left, alpha is 1 - 0.4 = 0.6; the clamp holds it at 1 when the
        // last frame overshoots.
        fadeTimeLeft -= Time.UnscaledDeltaTime;
        SetAlpha(Math.Clamp(1 - (fadeTimeLeft / FadeDuration), 0, 1));
        if (fadeTimeLeft <= 0)
        {
            fading = false;
        }
    }

    protected override void OnDestroy()
    {
        FileManager.Unsubscribe(this);
        // Reads the field, not the Image property, which could add a new component during
        // teardown.
        if (image != null && !image.IsDestroyed)
        {
            image.Sprite = null;
        }

        OnLoaded = null;
        OnError = null;
        base.OnDestroy();
    }

    /// <summary>
    /// If the old sprite of this role is on display, the new one takes its place at once, and null
    /// clears the image. Otherwise the change shows only when the role is next used.
    /// </summary>
    private void Replace(ref Sprite? role, Sprite? sprite)
    {
        var old = role;
        role = sprite;
        if (old != null && Image.Sprite == old)
        {
            Image.Sprite = sprite;
        }
    }

    private void ShowSprite(Sprite? sprite)
    {
        if (sprite == null)
        {
            return;
        }

        Image.Sprite = sprite;
        Image.PreserveAspect = KeepAspectRatio;
        if (FitToContent && Image.RectTransform is { } rect)
        {
            // Measured before the anchors change, because Fitted reads the current rectangle.
            var size = Fitted();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.SizeDelta = size;
        }

        // FinalColor supplies only the tint; alpha belongs to the fade.
        var color = Image.Color;
        Image.Color = new Color(FinalColor.R, FinalColor.G, FinalColor.B, color.A);
        FadeIn();
    }

    /// <summary>
    /// A running fade is left to finish. With no fade running, a non-zero alpha or a FadeDuration
    /// of 0 goes straight to full opacity.
    /// </summary>
    private void FadeIn()
    {
        if (FadeDuration > 0 && !fading && Alpha == 0)
        {
            fading = true;
            fadeTimeLeft = FadeDuration;
            SetAlpha(InitialAlpha);
        }
        else if (!fading)
        {
            SetAlpha(1);
        }
    }

    private System.Numerics.Vector2 Fitted()
    {
        var sprite = Image.Sprite;
        var rect = Image.RectTransform?.LocalRect ?? default;
        if (sprite == null || rect.Width <= 0 || rect.Height <= 0)
        {
            return new System.Numerics.Vector2(rect.Width, rect.Height);
        }

        var w = rect.Width;
        var h = rect.Height;
        var rw = sprite.Width / w;
        var rh = sprite.Height / h;
        // The side with the larger ratio fills the rectangle and the other shrinks. A 400x200
        // sprite in a 100x100 rectangle gives ratios 4 and 2, hence 100x50; a 200x400 sprite gives
        // 50x100.
        return rw > rh ? new System.Numerics.Vector2(w, h * (rh / rw)) : new System.Numerics.Vector2(w * (rw / rh), h);
    }

    private void SetAlpha(float alpha)
    {
        var color = Image.Color;
        Image.Color = new Color(color.R, color.G, color.B, alpha);
    }
}
