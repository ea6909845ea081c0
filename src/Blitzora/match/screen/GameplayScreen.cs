/*
 * Turns match events into what the player sees and hears during a match: status line, background
 * colour, answer gauge, sounds, emote bar and end panel. Enabling hooks the handlers to the match
 * manager, its players, the question manager and the chrono; disabling unhooks them, so the match
 * manager must be initialised before this component is enabled. Joins and player changes refresh
 * the waiting text, a new question announces itself until its start delay runs out, then the
 * question chrono drives the gauge and the looping timer sound. The end and reward flags decide
 * whether the emote bar returns and how soon the end panel opens.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>The strip over the field: the room's status, the answer gauge, the backgrounds and the match sounds.</summary>
public sealed class GameplayScreen : Component
{
    public const string TimerSound = "misk_timer";
    public const float StatusTop = 40f;
    public const float SpectatorStatusTop = 215f;

    public static readonly Color NormalBackground = Color.FromHex("#3C8CDC");
    public static readonly Color ChaosBackground = Color.FromHex("#7A3CC8");
    public static readonly Color PrivateBackground = Color.FromHex("#2FA38C");
    public static readonly Color FrenzyBackground = Color.FromHex("#E8574A");

    /// <summary>
    /// Captured on enable so that disabling removes the listeners from the same objects that
    /// received them; null while disabled.
    /// </summary>
    private GameManager? manager;
    private PlayersManager? players;
    private ChronoController? chrono;
    private SoundHandle? timer;
    private SequenceHandle? announce;
    /// <summary>
    /// Set by the first reward and not reset here, so a question chrono stopping later does not
    /// bring the emote bar back.
    /// </summary>
    private bool rewardShown;

    public Image BackgroundImage { get; set; } = null!;

    public LocalizeText StatusText { get; set; } = null!;

    public Image QuestionSlider { get; set; } = null!;

    /// <summary>The emote bar; shown while players may send emotes.</summary>
    public EmotesUI? Emotes { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public ChronoController? ChronoController { get; set; }

    public SpecialQuestionPopup? JingleQuestionPopup { get; set; }

    /// <summary>The end-of-match panel.</summary>
    public GameEndUI? GameEndUI { get; set; }

    public bool EndGameReceived { get; private set; }

    /// <summary>
    /// Length of the latest question chrono, kept as the divisor for ticks; while it is zero, ticks
    /// leave the gauge alone.
    /// </summary>
    public float ChronoDuration { get; private set; }

    public Reward_SC? PendingReward { get; private set; }

    /// <summary>
    /// The gauge is shown and hidden through the slider's parent, so that object's state is the one
    /// to read.
    /// </summary>
    public bool IsGaugeShown => QuestionSlider.GameObject.Parent!.ActiveSelf;

    public void SetBackground(Color color) => BackgroundImage.Color = color;

    protected override void OnEnable()
    {
        manager = GameManager.Instance;
        players = manager.PlayersManager;
        chrono = ChronoController;
        manager.OnGameJoin.AddListener(HandleGameJoin);
        manager.OnGameEnd.AddListener(HandleGameEnd);
        manager.OnRewardReceived.AddListener(HandleReward);
        manager.OnGameStart.AddListener(RefreshWaitingText);
        if (players != null)
        {
            players.OnNewPlayer.AddListener(HandlePlayerChange);
            players.OnInRoomPlayerCreated.AddListener(HandlePlayerChange);
            players.OnPlayerRemoved.AddListener(HandlePlayerChange);
        }

        // Read from the property on both enable and disable, not captured like the others, so it
        // must stay the same object in between.
        QuestionManager?.OnNewQuestionReceived.AddListener(HandleNewQuestion);
        if (chrono != null)
        {
            chrono.OnChronoStart.AddListener(HandleChronoStart);
            chrono.OnTick.AddListener(HandleTick);
            chrono.OnChronoStop.AddListener(HandleChronoStop);
        }

        // The match may have moved on before the listeners were added, so the text is brought up
        // to date at once.
        RefreshWaitingText();
    }

    protected override void OnDisable()
    {
        if (manager != null)
        {
            manager.OnGameJoin.RemoveListener(HandleGameJoin);
            manager.OnGameEnd.RemoveListener(HandleGameEnd);
            manager.OnRewardReceived.RemoveListener(HandleReward);
            manager.OnGameStart.RemoveListener(RefreshWaitingText);
        }

        if (players != null)
        {
            players.OnNewPlayer.RemoveListener(HandlePlayerChange);
            players.OnInRoomPlayerCreated.RemoveListener(HandlePlayerChange);
            players.OnPlayerRemoved.RemoveListener(HandlePlayerChange);
        }

        QuestionManager?.OnNewQuestionReceived.RemoveListener(HandleNewQuestion);
        if (chrono != null)
        {
            chrono.OnChronoStart.RemoveListener(HandleChronoStart);
            chrono.OnTick.RemoveListener(HandleTick);
            chrono.OnChronoStop.RemoveListener(HandleChronoStop);
        }

        manager = null;
        players = null;
        chrono = null;
        // The timer sound loops and would otherwise play on after the component is disabled.
        StopTimer();
    }

    private void HandlePlayerChange(Player player) => RefreshWaitingText();

    /// <summary>Until the start: who is missing, whether the host can start, or that the match is about to start.</summary>
    private void RefreshWaitingText()
    {
        var game = manager;
        if (game == null)
        {
            return;
        }

        // Checked first, so player changes after the start no longer bring back a waiting message.
        if (game.IsGameStarted)
        {
            StatusText.SetKey("game.messages.starting_game");
            return;
        }

        if (!game.HasJoinGame || game.GameConfig == null)
        {
            StatusText.SetKey("ui.loading");
            return;
        }

        var count = players?.Count ?? 0;
        var config = game.GameConfig;
        if (count < config.MIN_PLAYERS)
        {
            // With a minimum of 3, two players give 1 missing and the singular text; one player
            // gives 2 and the plural.
            var missing = config.MIN_PLAYERS - count;
            SetStatus(missing == 1 ? "game.messages.missing_players" : "game.messages.missing_players.plural", missing);
        }
        else if (game.GameMode == GameModeId.Private)
        {
            // Free seats left for the host to fill; both 0 and 1 use the singular text.
            var free = config.MAX_PLAYERS - count;
            SetStatus(free < 2 ? "game.private.messages.readyToStart" : "game.private.messages.readyToStart.plural", free);
        }
        else
        {
            StatusText.SetKey("game.messages.starting_game");
        }
    }

    private void SetStatus(string key, params object[] parameters)
    {
        StatusText.SetKey(key);
        StatusText.SetParameters(parameters.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)).ToList());
    }

    private void ClearStatus()
    {
        // The parameters are dropped with the key, so the numbers of the last message do not
        // linger.
        StatusText.SetKey(string.Empty);
        StatusText.SetParameters((List<LocalizeParameter>?)null);
    }

    private void HandleGameJoin(JoinGame_SC record)
    {
        Emotes?.Show();
        var mode = manager?.GameMode ?? GameModeId.Frenzy;
        // A private room has its own colour only until the first question, which switches to the
        // normal background unless its effect brings one.
        SetBackground(mode switch
        {
            GameModeId.Frenzy => NormalBackground,
            GameModeId.Chaos => ChaosBackground,
            _ => PrivateBackground,
        });
        RefreshWaitingText();
    }

    private void HandleNewQuestion(Question question, float passedTime)
    {
        var effect = SpecialQuestionEffects.For(question);
        if (effect.Kind == null && !string.IsNullOrEmpty(question.Special))
        {
            Log.Warning("GameplayScreen - HandleNewQuestion() : unknown special kind " + question.Special + ", played as a plain question");
        }

        var mode = manager?.GameMode ?? GameModeId.Frenzy;
        SetBackground(effect.Background ?? (mode == GameModeId.Chaos ? ChaosBackground : NormalBackground));
        // A pending announcement would otherwise clear the new question's text or open the
        // previous question's popup.
        announce?.Cancel();
        // When answering has already begun, as for a question received late, the announcement and
        // the special popup are skipped.
        if (question.HasQuestionAnswerTimeBegun(passedTime))
        {
            ClearStatus();
            return;
        }

        // A spectator's message holds the strip's line: the announcement goes under it.
        var statusRect = StatusText.GameObject.RectTransform!;
        statusRect.AnchoredPosition = new Vector2(statusRect.AnchoredPosition.X, GameEndUI?.IsSpectatorShown == true ? SpectatorStatusTop : StatusTop);
        var total = manager?.GameConfig?.NB_QUESTIONS ?? question.MaxQuestions;
        SetStatus("game.messages.question_announce", question.QuestOrder ?? string.Empty, total);
        // Waits only for what remains of the delay: a StartDelay of 3 with 1 second passed leaves
        // 2, and a negative remainder becomes 0.
        announce = GameObject.World.Sequences.After(Math.Max(question.StartDelay - passedTime, 0f), () =>
        {
            if (effect.Kind != null)
            {
                JingleQuestionPopup?.Show(question);
            }

            ClearStatus();
        }, owner: this);
    }

    private void HandleChronoStart(ChronoStatus status, float total, float elapsed)
    {
        if (status != ChronoStatus.Question)
        {
            return;
        }

        ChronoDuration = total;
        QuestionSlider.GameObject.Parent!.SetActive(true);
        // Starts at the share of time left: a total of 10 with 4 elapsed gives 0.6. A total of
        // zero shows an empty gauge and avoids the division.
        QuestionSlider.FillAmount = total > 0 ? (total - elapsed) / total : 0f;
        // Ends a loop still running from an earlier start, so two never overlap.
        StopTimer();
        timer = Audio.Play(TimerSound, 1f, loop: true);
        Emotes?.Hide();
    }

    private void HandleTick(ChronoStatus status, float left)
    {
        if (status == ChronoStatus.Question && ChronoDuration > 0)
        {
            // Clamped because the time left may fall outside the duration; 5 left of 10 gives 0.5.
            QuestionSlider.FillAmount = Math.Clamp(left / ChronoDuration, 0f, 1f);
        }
    }

    private void HandleChronoStop(ChronoStatus status)
    {
        if (status == ChronoStatus.GameStart)
        {
            Audio.Play("misk_bell_start_03");
        }
        else if (status == ChronoStatus.Question)
        {
            QuestionSlider.GameObject.Parent!.SetActive(false);
            // Refilled while hidden, so the gauge does not keep the last question's level.
            QuestionSlider.FillAmount = 1f;
            StopTimer();
            Audio.Play("misk_bell");
            // Emotes return between questions, but not once the match has ended or a reward has
            // arrived.
            if (!rewardShown && !EndGameReceived)
            {
                Emotes?.Show();
            }
        }
    }

    private void HandleGameEnd()
    {
        Emotes?.Hide();
        EndGameReceived = true;
    }

    private void HandleReward(Reward_SC reward)
    {
        // Stored before the panel check, so the reward stays readable even without an end panel.
        PendingReward = reward;
        rewardShown = true;
        Emotes?.HideByReward();
        if (GameEndUI == null)
        {
            return;
        }

        GameEndUI.SetReward(reward.amount, reward.videoReward, reward.mode);
        if ((manager?.GameMode ?? GameModeId.Frenzy) == GameModeId.Chaos)
        {
            // The delay is fixed when the reward arrives: 2.5 if the end came first, 9.5 if not.
            // Other modes open the panel at once.
            GameEndUI.ShowWithDelay(EndGameReceived ? 2.5f : 9.5f);
        }
        else
        {
            GameEndUI.Show();
        }
    }

    private void StopTimer()
    {
        // Stops both the held handle and the sound by name; harmless to repeat, since the handle
        // may be null.
        timer?.Stop();
        timer = null;
        Audio.Stop(TimerSound);
    }
}
