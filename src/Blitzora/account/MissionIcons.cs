using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>The mark of a game mode on mission views: a coloured disc with the mode's initial.</summary>
public static class MissionIcons
{
    public static readonly Color GlobalColor = Color.FromHex("#6C4BDB");
    public static readonly Color FrenzyColor = Color.FromHex("#F0663A");
    public static readonly Color ChaosColor = Color.FromHex("#1FA88C");

    public static GameModeId IconMode(GameModeId mode) => mode switch
    {
        GameModeId.Frenzy => GameModeId.Frenzy,
        GameModeId.Chaos => GameModeId.Chaos,
        _ => GameModeId.Global,
    };

    public static Color ColorOf(GameModeId mode) => IconMode(mode) switch
    {
        GameModeId.Frenzy => FrenzyColor,
        GameModeId.Chaos => ChaosColor,
        _ => GlobalColor,
    };

    public static string GlyphOf(GameModeId mode)
    {
        var name = ("mission." + UserMissions.ModeNameById[(int)IconMode(mode)] + ".title").Localize();
        return name.Length > 0 ? char.ToUpper(name[0], CultureInfo.CurrentCulture).ToString() : "?";
    }

    /// <summary>The description of a mission: its format text with the goal count and the target.</summary>
    public static string Description(Mission mission)
    {
        if (string.IsNullOrEmpty(mission.desc))
        {
            return string.Empty;
        }

        try
        {
            var culture = LocalizationManager.Instance.GetCurrentLanguage()?.Culture ?? CultureInfo.CurrentCulture;
            return string.Format(culture, mission.desc, mission.total, mission.target);
        }
        catch (FormatException)
        {
            Log.Warning("MissionIcons - Description() unusable text for mission " + mission.id + ": " + mission.desc);
            return mission.desc;
        }
    }

    internal static (Image Disc, Text Glyph) CreateIcon(GameObject parent, float size)
    {
        var rect = RectTransform.Create("Icon", parent);
        rect.Place(Vector2.Zero, new Vector2(size, size), Vector2.Zero, Vector2.Zero);
        var disc = rect.GameObject.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.RaycastTarget = false;
        var glyphRect = RectTransform.Create("Glyph", rect.GameObject);
        glyphRect.Stretch(0, 0, 0, size * 0.05f);
        var glyph = PopupWidgets.AddLabel(glyphRect.GameObject, size * 0.55f, Color.White, bold: true);
        return (disc, glyph);
    }
}
