/*
 * Sends avatars to slots: the waiting area (layout 0) when a question arrives, an answer's layout
 * as players answer. OnEnable picks the layout list for the game mode and listens to three events
 * of the question manager; each handler finds avatars through Field, takes a slot from a layout
 * and calls Move. Waiting slots are handed out by GetAvailablePosition and given back by
 * RemoveById. The layout lists and QuestionManager are read in OnEnable, so they have to be set
 * before it runs.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>Moves the avatars between the waiting area and the answer zones as the question goes.</summary>
public sealed class PlayerPositionHandler : Component
{
    /// <summary>
    /// The manager actually listened to, kept apart from the settable property so that OnDisable
    /// removes the listeners from the same object even if the property has changed since.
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
    /// False without a chrono or outside the Question status. With the default of 1.5, a chrono
    /// reading 1.2 makes avatars run and one reading 3 does not.
    /// </summary>
    private bool MustRun => Chrono is { Status: ChronoStatus.Question } chrono && chrono.Chrono <= MakePlayersRunLastSecs;

    /// <summary>
    /// Not a pure lookup: an id without a slot takes one here. Null means either that no layouts
    /// are chosen yet or that the waiting area is full.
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
    /// The field changed width: its slots move to the new layouts (who holds which slot stays) and every avatar,
    /// standing or walking, is carried across by the same stretch.
    /// </summary>
    public void Relayout(IReadOnlyList<PlayerPositionContainer> frenzy, IReadOnlyList<PlayerPositionContainer> chaos, float stretch)
    {
        Move(PlayersPostionFrenzyUIs, frenzy);
        Move(PlayersPostionChaosUIs, chaos);
        foreach (var avatar in Field?.GetAllPlayerControllers() ?? [])
        {
            avatar.StretchField(stretch);
        }

        static void Move(IReadOnlyList<PlayerPositionContainer> from, IReadOnlyList<PlayerPositionContainer> to)
        {
            // Layouts are paired by index, so both lists must keep the same order; extras in the
            // longer one are left alone.
            for (var i = 0; i < from.Count && i < to.Count; i++)
            {
                from[i].MoveSlots(to[i].PositionTransforms);
            }
        }
    }

    public void HandlePlayersPositionUpdate(string[][] positions, bool isFinalPosition)
    {
        if (Field == null || positions == null)
        {
            return;
        }

        var total = Field.GetAllPlayerControllers().Count;
        var before = 0;
        // Starts at 1 because index 0 is the waiting area, not an answer.
        for (var k = 1; k < positions.Length && k < PlayerPositionContainer.Count; k++)
        {
            var ids = positions[k] ?? [];
            // Sized by the id count, so slots[i] exists for every id; an id without an avatar
            // leaves its slot empty.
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
                    // Orders siblings by answer, then by place, and keeps the last index for the
                    // local avatar: with 5 avatars, before 3 and i 1, the index is min(4, 3) = 3.
                    // The outer Max covers a lone avatar, where total - 2 is negative.
                    avatar.GameObject.SetSiblingIndex(Math.Max(0, Math.Min(before + i, total - 2)));
                }
            }

            before += ids.Length;
        }

        Field.LocalPlayerController?.GameObject.SetAsLastSibling();
    }

    public void HandleSinglePlayerPositionUpate(string playerId, int answerNumber)
    {
        var avatar = Field?.GetPlayerControllerById(playerId);
        if (avatar == null || answerNumber < 1 || answerNumber >= PlayerPositionContainer.Count)
        {
            return;
        }

        var answers = QuestionManager?.CurrentPlayerAnswers;
        // The number of ids listed under the answer serves as the slot index: three listed gives
        // slot 3. Missing data counts as 0, the first slot.
        var count = answers != null && answerNumber < answers.Length ? answers[answerNumber]?.Length ?? 0 : 0;
        avatar.Move(answerNumber, PlayerPositionContainer[answerNumber].GetPosition(count), MustRun, false);
        avatar.GameObject.SetAsLastSibling();
    }

    public void HandleNewQuestion(Question question, float passedTime)
    {
        if (Field == null)
        {
            return;
        }

        foreach (var avatar in Field.GetAllPlayerControllers())
        {
            // Ids keep their slot between questions, so an avatar returns to the same place; one
            // that gets no slot stays where it is.
            if (avatar.Player != null && GetAvailablePosition(avatar.Player.Id) is { } slot)
            {
                avatar.Move(-1, slot, false, false);
            }
        }
    }

    protected override void OnEnable()
    {
        var mode = GameManager.HasInstance ? GameManager.Instance.GameMode : GameModeId.Frenzy;
        // Chosen only while the list is empty, so enabling again keeps the same layouts and the
        // slots held in them.
        if (PlayerPositionContainer.Count == 0)
        {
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
