using System.Globalization;
using Blitzora.Platform;

namespace Kelvane.Cache;

/// <summary>A player's picture through an <see cref="ImageLoader"/>: the Facebook picture, else the avatar server's, else a fallback by gender.</summary>
public sealed class ProfilePicture : Component
{
    public const string GENDER_MALE = "M";
    public const string GENDER_FEMALE = "F";
    public const int AvatarSmallSize = 64;
    public const int FacebookDefaultSize = 128;

    /// <summary>{0} player id, {1} "big" or "small", {2} "female", "male" or "neutral"; null when no avatar server is set.</summary>
    public static string? AvatarPictureUrl { get; set; }

    /// <summary>{0} Facebook user id, {1} size in pixels.</summary>
    public static string FacebookPictureUrl { get; set; } = "https://graph.facebook.com/{0}/picture?width={1}&height={1}";

    public ImageLoader ImageLoader => GetComponent<ImageLoader>() ?? GameObject.AddComponent<ImageLoader>();

    public Sprite? NeutralSprite { get; set; }

    public Sprite? MaleSprite { get; set; }

    public Sprite? FemaleSprite { get; set; }

    /// <summary>The address a player's picture comes from, or null.</summary>
    public static string? PictureUrl(string? id, string? gender, string? fuid, int size)
    {
        if (!string.IsNullOrEmpty(fuid))
        {
            return string.Format(CultureInfo.InvariantCulture, FacebookPictureUrl, Uri.EscapeDataString(fuid), size == 0 ? FacebookDefaultSize : size);
        }

        if (!string.IsNullOrEmpty(id) && !string.IsNullOrEmpty(AvatarPictureUrl))
        {
            var word = gender == GENDER_FEMALE ? "female" : gender == GENDER_MALE ? "male" : "neutral";
            return string.Format(CultureInfo.InvariantCulture, AvatarPictureUrl, Uri.EscapeDataString(id), size > AvatarSmallSize ? "big" : "small", word);
        }

        return null;
    }

    public void LoadImage(string? id, string? gender, string? fuid, int size)
    {
        var address = PictureUrl(id, gender, fuid, size);
        var fallback = gender == GENDER_MALE && MaleSprite != null ? MaleSprite
            : gender == GENDER_FEMALE && FemaleSprite != null ? FemaleSprite
            : NeutralSprite;
        var loader = ImageLoader;
        loader.SetDefaultSprite(fallback);
        loader.SetOnErrorSprite(fallback);
        if (address == null)
        {
            loader.SetUrl(null);
            loader.Image.Sprite = fallback;
        }
        else
        {
            loader.SetUrl(address);
        }
    }
}
