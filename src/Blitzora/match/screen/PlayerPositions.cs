/*
 * Holds the slot layouts of the field and the component that walks avatars between them. A
 * container has a fixed list of positions and two separate uses: waiting slots are reserved per
 * player id in occupiedMap, while answer slots are worked out from a count or index and reserve
 * nothing. The handler uses layout 0 in the first way and the others in the second, driven by the
 * question manager's events between OnEnable and OnDisable.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>One slot layout of the field: the waiting area or one answer zone.</summary>
public sealed class PlayerPositionContainer
{
    public const int DefaultSlots = 16;

    /// <summary>
    /// Player id to slot index. Only GetAvailablePosition adds entries, and only for free indexes,
    /// so no two ids share a slot.
    /// </summary>
    private readonly Dictionary<string, int> occupiedMap = new(StringComparer.Ordinal);

    public PlayerPositionContainer(IReadOnlyList<Vector2> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        // GetPosition and GetPositions both read the slots at Length - 2 and Length - 1, which a
        // shorter list would not have.
        if (positions.Count < 2)
        {
            throw new ArgumentException("a layout needs two slots at least", nameof(positions));
        }

        PositionTransforms = positions;
    }

    /// <summary>Slot positions in field units, in order.</summary>
    public IReadOnlyList<Vector2> PositionTransforms { get; }

    public int Length => PositionTransforms.Count;

    /// <summary>A grid of <paramref name="columns"/> × rows slots filling <paramref name="area"/>, row by row.</summary>
    public static PlayerPositionContainer Grid(Rect area, int columns, int count = DefaultSlots)
    {
        // Rounds up so that a partly filled last row counts: 16 slots in 5 columns give 20 / 5 = 4
        // rows, the last holding one slot. The column count must be above zero.
        var rows = (count + columns - 1) / columns;
        var positions = new List<Vector2>(count);
        for (var i = 0; i < count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            // X is the middle of the column, Y the end of the row: an 800 wide area with 4 columns
            // gives offsets 100, 300, 500 and 700, and one 400 high with 4 rows gives 100 to 400.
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

        // Scanning from 0 reuses gaps: if slots 0, 1 and 2 were taken and 1 was released, the next
        // new id gets 1.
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

    /// <summary>
    /// Frees the slot for the next newcomer; an unknown id changes nothing.
    /// </summary>
    public void RemoveById(string playerId) => occupiedMap.Remove(playerId);

    /// <summary>Past the last slot, avatars alternate between the last two.</summary>
    public Vector2 GetPosition(int index) =>
        index < Length ? PositionTransforms[Math.Max(index, 0)] : PositionTransforms[(index % 2) + Length - 2];

    /// <summary>Positions for n avatars on one answer; the ones that do not fit are spread towards the last slot.</summary>
    public List<Vector2> GetPositions(int n)
    {
        var result = new List<Vector2>(Math.Max(n, 0));
        var length = Length;
        // The last two slots are kept for overflow, so a layout of 16 serves up to 14 avatars from
        // its plain slots. A count of zero or less gives an empty list.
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

        // How many avatars are left once the plain slots are used; at least 1 here, so the
        // division below is sound. The result still has exactly n entries.
        var a = n - length + 2;
        var start = PositionTransforms[length - 2];
        var end = PositionTransforms[length - 1];
        for (var k = 1; k <= a; k++)
        {
            // Equal steps in X from the second-last slot to the last, all at the Y of the former.
            // With 16 slots and n = 18, a is 4 and the steps fall at 1/4, 2/4, 3/4 and the full
            // distance; with n = 15 the single step lands on the last slot's X.
            result.Add(new Vector2(start.X + (k * (end.X - start.X) / a), start.Y));
        }

        return result;
    }
}

/// <summary>Moves the avatars between the waiting area and the answer zones as the question goes.</summary>
public sealed class PlayerPositionHandler : Component
{
    /// <summary>
    /// Set in OnEnable and cleared in OnDisable; null means that no listeners are attached.
    /// </summary>
    private QuestionManager? subscribed;

    public PlayersPanelUI? Field { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public ChronoController? Chrono { get; set; }

    /// <summary>Index 0 the waiting area, 1 to 4 the answer zones.</summary>
    public IReadOnlyList<PlayerPositionContainer> PlayersPostionFrenzyUIs { get; set; } = [];

    public IReadOnlyList<PlayerPositionContainer> PlayersPostionChaosUIs { get; set; } = [];

    public float MakePlayersRunLastSecs { get; set; } = 1.5f;

    /// <summary>The five layouts of the current mode, chosen when enabled.</summary>
    public IReadOnlyList<PlayerPositionContainer> PlayerPositionContainer { get; private set; } = [];

    /// <summary>
    /// Read anew for each move, so avatars in the same answer round can differ if the chrono
    /// crosses the threshold between updates.
    /// </summary>
    private bool MustRun => Chrono is { Status: ChronoStatus.Question } chrono && chrono.Chrono <= MakePlayersRunLastSecs;

    /// <summary>
    /// Reserves a waiting slot on the first call for an id and returns that same slot afterwards,
    /// until RemoveById.
    /// </summary>
    public Vector2? GetAvailablePosition(string playerId) =>
        PlayerPositionContainer.Count > 0 ? PlayerPositionContainer[0].GetAvailablePosition(playerId) : null;

    public void RemoveById(string playerId)
    {
        if (PlayerPositionContainer.Count > 0)
        {
            PlayerPositionContainer[0].RemoveById(playerId);
        }
    }

    /// <summary>
    /// Places everyone who has answered: the outer index of positions is the answer number, the
    /// inner one the place within that answer. Ids are matched to avatars through Field, and
    /// unknown ones are skipped.
    /// </summary>
    public void HandlePlayersPositionUpdate(string[][] positions, bool isFinalPosition)
    {
        if (Field == null || positions == null)
        {
            return;
        }

        var total = Field.GetAllPlayerControllers().Count;
        var before = 0;
        for (var k = 1; k < positions.Length && k < PlayerPositionContainer.Count; k++)
        {
            var ids = positions[k] ?? [];
            var slots = PlayerPositionContainer[k].GetPositions(ids.Length);
            for (var i = 0; i < ids.Length; i++)
            {
                var avatar = Field.GetPlayerControllerById(ids[i]);
                if (avatar == null)
                {
                    continue;
                }

                avatar.Move(k, slots[i], MustRun, isFinalPosition);
                if (avatar.Player?.IsMe == true)
                {
                    avatar.GameObject.SetAsLastSibling();
                }
                else
                {
                    // Later siblings are drawn over earlier ones, so higher answers and places
                    // overlap lower ones, below the local avatar.
                    avatar.GameObject.SetSiblingIndex(Math.Max(0, Math.Min(before + i, total - 2)));
                }
            }

            // Counts skipped ids too, which is why the index above needs its upper bound.
            before += ids.Length;
        }

        // Repeated after the loops, since the other avatars' index changes may have come after the
        // local one was moved.
        Field.LocalPlayerController?.GameObject.SetAsLastSibling();
    }

    public void HandleSinglePlayerPositionUpate(string playerId, int answerNumber)
    {
        var avatar = Field?.GetPlayerControllerById(playerId);
        // Answer 0 is refused as well, because that layout is the waiting area.
        if (avatar == null || answerNumber < 1 || answerNumber >= PlayerPositionContainer.Count)
        {
            return;
        }

        var answers = QuestionManager?.CurrentPlayerAnswers;
        var count = answers != null && answerNumber < answers.Length ? answers[answerNumber]?.Length ?? 0 : 0;
        avatar.Move(answerNumber, PlayerPositionContainer[answerNumber].GetPosition(count), MustRun, false);
        avatar.GameObject.SetAsLastSibling();
    }

    /// <summary>
    /// Sends avatars that have a player back to their waiting slots, walking, with -1 passed where
    /// answer moves pass the answer number.
    /// </summary>
    public void HandleNewQuestion(Question question, float passedTime)
    {
        if (Field == null)
        {
            return;
        }

        foreach (var avatar in Field.GetAllPlayerControllers())
        {
            if (avatar.Player != null && GetAvailablePosition(avatar.Player.Id) is { } slot)
            {
                avatar.Move(-1, slot, false, false);
            }
        }
    }

    protected override void OnEnable()
    {
        var mode = GameManager.HasInstance ? GameManager.Instance.GameMode : GameModeId.Frenzy;
        if (PlayerPositionContainer.Count == 0)
        {
            // Chaos falls back to the Frenzy layouts when it has none of its own.
            PlayerPositionContainer = mode == GameModeId.Chaos && PlayersPostionChaosUIs.Count > 0 ? PlayersPostionChaosUIs : PlayersPostionFrenzyUIs;
        }

        subscribed = QuestionManager;
        if (subscribed == null)
        {
            return;
        }

        subscribed.OnPlayersAnswerUpdate.AddListener(HandlePlayersPositionUpdate);
        subscribed.OnNewQuestionReceived.AddListener(HandleNewQuestion);
        subscribed.OnSinglePlayerAnswerUpdate.AddListener(HandleSinglePlayerPositionUpate);
    }

    protected override void OnDisable()
    {
        if (subscribed == null)
        {
            return;
        }

        subscribed.OnPlayersAnswerUpdate.RemoveListener(HandlePlayersPositionUpdate);
        subscribed.OnNewQuestionReceived.RemoveListener(HandleNewQuestion);
        subscribed.OnSinglePlayerAnswerUpdate.RemoveListener(HandleSinglePlayerPositionUpate);
        subscribed = null;
    }
}
