/*
 * Makes up bot players with a random name, look and id. The caller supplies the random source and
 * the names already in use, so the same seed and names give the same bot.
 */
namespace Blitzora.Server.Game;

/// <summary>Computer players that fill the rooms.</summary>
public static class Bots
{
    public static readonly IReadOnlyList<string> Names =
    [
        "Zib", "Pixel", "Nova", "Mochi", "Pepper", "Biscuit", "Kiwi", "Orbit", "Tofu", "Maple",
        "Nugget", "Comet", "Pico", "Luna", "Waffle", "Ziggy", "Bubbles", "Sprout", "Noodle", "Echo",
        "Jelly", "Pogo", "Quartz", "Rusty", "Sunny", "Taco", "Umbra", "Vega", "Wasabi", "Yuzu",
        "Blip", "Churro", "Dusty", "Fizz", "Gizmo", "Hopper", "Indigo", "Juniper", "Koko", "Loki",
    ];

    public static GamePlayer Create(Random rng, IReadOnlySet<string> takenNames)
    {
        var free = Names.Where(n => !takenNames.Contains(n)).ToList();
        // Once the whole list is taken, a number from 10 to 98 is appended to a random name, as in
        // "Kiwi42"; the upper bound of Next is exclusive.
        var name = free.Count > 0 ? free[rng.Next(free.Count)] : Names[rng.Next(Names.Count)] + rng.Next(10, 99);
        var hue = rng.Next(0, 256);
        // The avatar is a hue from 0 to 255 with an empty item, the form Validation.TryParseAvatar
        // accepts, and Evol falls within 1 to 12.
        return new GamePlayer
        {
            Id = "bot-" + rng.Next().ToString("x8", System.Globalization.CultureInfo.InvariantCulture),
            Pseudo = name,
            Avatar = hue.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|",
            Evol = rng.Next(1, 13),
            Version = "bot",
            Platform = "bot",
            Transport = "bot",
            IsBot = true,
        };
    }
}
