using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>One slot layout of the field: the waiting area or one answer zone.</summary>
public sealed class PlayerPositionContainer
{
    public const int DefaultSlots = 16;

    private readonly Dictionary<string, int> occupiedMap = new(StringComparer.Ordinal);

    public PlayerPositionContainer(IReadOnlyList<Vector2> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Count < 2)
        {
            throw new ArgumentException("a layout needs two slots at least", nameof(positions));
        }

        PositionTransforms = positions;
    }

    /// <summary>Slot positions in field units, in order.</summary>
    public IReadOnlyList<Vector2> PositionTransforms { get; private set; }

    public int Length => PositionTransforms.Count;

    /// <summary>A grid of <paramref name="columns"/> × rows slots filling <paramref name="area"/>, row by row.</summary>
    public static PlayerPositionContainer Grid(Rect area, int columns, int count = DefaultSlots)
    {
        var rows = (count + columns - 1) / columns;
        var positions = new List<Vector2>(count);
        for (var i = 0; i < count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            positions.Add(new Vector2(area.X + ((column + 0.5f) * area.Width / columns), area.Y + ((row + 1f) * area.Height / rows)));
        }

        return new PlayerPositionContainer(positions);
    }

    /// <summary>The id's slot, or the lowest free one (then taken); null when every slot is taken.</summary>
    public Vector2? GetAvailablePosition(string playerId)
    {
        if (occupiedMap.TryGetValue(playerId, out var index))
        {
            return PositionTransforms[index];
        }

        var taken = new HashSet<int>(occupiedMap.Values);
        for (var i = 0; i < Length; i++)
        {
            if (!taken.Contains(i))
            {
                occupiedMap[playerId] = i;
                return PositionTransforms[i];
            }
        }

        return null;
    }

    public void RemoveById(string playerId) => occupiedMap.Remove(playerId);

    /// <summary>Puts the slots elsewhere (the field was resized); each keeps its index and whoever holds it.</summary>
    public void MoveSlots(IReadOnlyList<Vector2> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Count != Length)
        {
            throw new ArgumentException($"{positions.Count} slots for a layout of {Length}", nameof(positions));
        }

        PositionTransforms = positions;
    }

    /// <summary>Past the last slot, avatars alternate between the last two.</summary>
    public Vector2 GetPosition(int index) =>
        index < Length ? PositionTransforms[Math.Max(index, 0)] : PositionTransforms[(index % 2) + Length - 2];

    /// <summary>Positions for n avatars on one answer; the ones that do not fit are spread towards the last slot.</summary>
    public List<Vector2> GetPositions(int n)
    {
        var result = new List<Vector2>(Math.Max(n, 0));
        var length = Length;
        if (n <= length - 2)
        {
            for (var i = 0; i < n; i++)
            {
                result.Add(PositionTransforms[i]);
            }

            return result;
        }

        for (var i = 0; i < length - 2; i++)
        {
            result.Add(PositionTransforms[i]);
        }

        var a = n - length + 2;
        var start = PositionTransforms[length - 2];
        var end = PositionTransforms[length - 1];
        for (var k = 1; k <= a; k++)
        {
            result.Add(new Vector2(start.X + (k * (end.X - start.X) / a), start.Y));
        }

        return result;
    }
}
