using System.Globalization;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>What mission views show of a game mode: the mode their icon stands for, its colour, the goal's text.</summary>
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
}
