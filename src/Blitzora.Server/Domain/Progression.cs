namespace Blitzora.Server.Domain;

/// <summary>Levels from experience, and the mascot evolutions each level unlocks.</summary>
public sealed class Progression
{
    public const int EvolutionCount = 12;

    /// <summary>Experience at which level 2, 3, ... begins (level 1 starts at 0).</summary>
    public IReadOnlyList<long> LevelThresholds { get; }

    /// <summary>The level at which evolution 1, 2, ... is unlocked.</summary>
    public IReadOnlyList<int> EvolutionLevels { get; }

    public Progression(IReadOnlyList<long>? levelThresholds = null, IReadOnlyList<int>? evolutionLevels = null)
    {
        LevelThresholds = levelThresholds ?? DefaultLevelThresholds();
        EvolutionLevels = evolutionLevels ?? DefaultEvolutionLevels();
        for (var i = 1; i < LevelThresholds.Count; i++)
        {
            if (LevelThresholds[i] <= LevelThresholds[i - 1])
            {
                throw new ArgumentException("Level thresholds must increase.", nameof(levelThresholds));
            }
        }
        if (EvolutionLevels.Count == 0 || EvolutionLevels[0] > 1)
        {
            throw new ArgumentException("The first evolution must be unlocked at level 1.", nameof(evolutionLevels));
        }
        for (var i = 1; i < EvolutionLevels.Count; i++)
        {
            if (EvolutionLevels[i] < EvolutionLevels[i - 1])
            {
                throw new ArgumentException("Evolution levels must not decrease.", nameof(evolutionLevels));
            }
        }
    }

    /// <summary>2 500 × (L−1) × L / 2 experience for level L: a level every couple of matches at first, slower later.</summary>
    public static IReadOnlyList<long> DefaultLevelThresholds() =>
        Enumerable.Range(2, 49).Select(level => 2500L * (level - 1) * level / 2).ToArray();

    /// <summary>One evolution every two levels: 12 evolutions by level 23.</summary>
    public static IReadOnlyList<int> DefaultEvolutionLevels() =>
        Enumerable.Range(0, EvolutionCount).Select(i => 1 + 2 * i).ToArray();

    public int MaxLevel => LevelThresholds.Count + 1;

    public int LevelFor(long xp)
    {
        var level = 1;
        foreach (var threshold in LevelThresholds)
        {
            if (xp < threshold)
            {
                break;
            }
            level++;
        }
        return level;
    }

    public int MaxEvolFor(int level)
    {
        var evol = 0;
        foreach (var unlockLevel in EvolutionLevels)
        {
            if (level < unlockLevel)
            {
                break;
            }
            evol++;
        }
        return Math.Max(1, evol);
    }
}
