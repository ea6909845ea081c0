using Blitzora.Platform;
using Kelvane.SocketIO;

namespace Hurrah;

/// <summary>
/// Turns each question of the match into its timeline (answers, question text, answer window, results,
/// leaderboard) and keeps the players' distribution over the answers. Every step accepts the time already
/// elapsed, so a resumed question skips what is past.
/// </summary>
/// <remarks>
/// The steps are due at moments of the real clock, counted from the event that started them, so a stalled frame
/// (whose game time is capped) delays them by that frame only, as the server's schedule goes on regardless. A new
/// question ends whatever the previous one still had pending: results still due are raised at once (before the new
/// answers are set), its leaderboard and any of its own steps are dropped, as they would land on the running question.
/// </remarks>
public sealed class QuestionManager : Component
{
    /// <summary>Seconds between the answers and the question text.</summary>
    public const float QuestionTextDelay = 4f;

    /// <summary>Seconds over which the question text is revealed.</summary>
    public const float QuestionTextRevealTime = 2f;

    public const float ResultsDelay = 1f;

    public const float LeaderboardDelay = 7f;

    private static QuestionManager? instance;

    public readonly SubscriberList<Question, float> OnNewQuestionReceived = new();
    public readonly SubscriberList<Question, bool> OnShowAnswers = new();
    public readonly SubscriberList<Question, float> OnShowQuestion = new();
    public readonly Kelvane.SocketIO.SubscriberList OnUnlockAnswers = new();
    public readonly Kelvane.SocketIO.SubscriberList OnLockAnswers = new();
    public readonly SubscriberList<string[][], bool> OnPlayersAnswerUpdate = new();
    public readonly SubscriberList<string, int> OnSinglePlayerAnswerUpdate = new();
    public readonly SubscriberList<EndQuestion_SC> OnQuestionResults = new();
    public readonly Kelvane.SocketIO.SubscriberList OnHideQuestion = new();
    public readonly Kelvane.SocketIO.SubscriberList OnHideAnswers = new();

    private readonly List<(double DueAt, Action Action, bool Flush)> steps = [];
    private GameManager? subscribedManager;
    private double questionReceivedAt;

    public static QuestionManager? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    public Question? CurrentQuestion { get; private set; }

    /// <summary>Entry 0 the players on no answer, entry k those on answer k; absent before the first distribution.</summary>
    public string[][]? CurrentPlayerAnswers { get; private set; }

    /// <summary>The ranking shown after each question.</summary>
    public IMatchLeaderboard? Leaderboard { get; set; }

    public ChronoController? ChronoController { get; set; }

    /// <summary>Makes the question current and starts its timeline, unless it already is the current one.</summary>
    public void SetQuestion(Question question, float passedTime)
    {
        ArgumentNullException.ThrowIfNull(question);
        if (ReferenceEquals(question, CurrentQuestion))
        {
            return;
        }

        FlushSteps();
        CurrentQuestion = question;
        CurrentPlayerAnswers = null;
        StartQuestion(question, passedTime);
    }

    /// <summary>Sends the local choice and moves the local avatar before the server confirms it.</summary>
    public void SelectAnswer(int answerNumber, int jumps)
    {
        GameManager.Instance.SelectAnswer(answerNumber, ChronoController?.GetTimeFromStartChrono() ?? 0f, jumps);
        OnSinglePlayerAnswerUpdate.Invoke(UserManager.Instance.UserId ?? string.Empty, answerNumber);
    }

    /// <summary>The 0-based answer the player stands on; -1 on no answer, when absent or before any distribution.</summary>
    public int GetPlayerAnswerIndex(string? playerId)
    {
        var answers = CurrentPlayerAnswers;
        if (answers == null || playerId == null)
        {
            return -1;
        }

        for (var i = 0; i < answers.Length; i++)
        {
            if (answers[i] != null && Array.IndexOf(answers[i], playerId) >= 0)
            {
                return i - 1;
            }
        }

        return -1;
    }

    /// <summary>True for a kind this build knows; a newer server's unknown kind plays as a plain question.</summary>
    public bool IsSpecialQuestion() => SpecialQuestionKinds.Find(CurrentQuestion?.Special) != null;

    public void Release()
    {
        steps.Clear();
        CurrentQuestion = null;
        CurrentPlayerAnswers = null;
    }

    public void HandlePlayersAnswersUpdate(string[][] positions)
    {
        CurrentPlayerAnswers = positions;
        OnPlayersAnswerUpdate.Invoke(positions, false);
    }

    public void HandleQuestionTimeout()
    {
        OnLockAnswers.Invoke();
        ChronoController?.StopChrono();
    }

    /// <summary>Locks, shows the final distribution, then the results after 1 s and the leaderboard 7 s later.</summary>
    public void EndQuestion(EndQuestion_SC record)
    {
        ArgumentNullException.ThrowIfNull(record);
        OnLockAnswers.Invoke();
        var positions = record.positions ?? [];
        CurrentPlayerAnswers = positions;
        OnPlayersAnswerUpdate.Invoke(positions, true);

        // The question is over: a window still waiting to open (a late or resumed question) stays shut.
        steps.Clear();
        After(ResultsDelay, () => OnQuestionResults.Invoke(record), flush: true);
        After(ResultsDelay + LeaderboardDelay, () =>
        {
            OnHideQuestion.Invoke();
            OnHideAnswers.Invoke();
            Leaderboard?.Show();
        });
    }

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        var manager = GameManager.Instance;
        subscribedManager = manager;
        manager.OnPlayersPositionsUpdate.AddListener(HandlePlayersAnswersUpdate);
        manager.OnQuestionEnd.AddListener(EndQuestion);
        manager.OnTimeoutQuestion.AddListener(HandleQuestionTimeout);
    }

    protected override void OnDisable()
    {
        // The instance subscribed to, not GameManager.Instance: that one may be a fresh match by now.
        var manager = subscribedManager;
        subscribedManager = null;
        if (manager == null)
        {
            return;
        }

        manager.OnPlayersPositionsUpdate.RemoveListener(HandlePlayersAnswersUpdate);
        manager.OnQuestionEnd.RemoveListener(EndQuestion);
        manager.OnTimeoutQuestion.RemoveListener(HandleQuestionTimeout);
    }

    protected override void LateUpdate()
    {
        // In order of due time; a step may schedule or clear others. After the frame's timed sequences, so what a
        // step schedules there starts counting with the next frame.
        var now = Time.RealtimeSinceStartup;
        while (steps.Count > 0)
        {
            var next = 0;
            for (var i = 1; i < steps.Count; i++)
            {
                if (steps[i].DueAt < steps[next].DueAt)
                {
                    next = i;
                }
            }

            if (steps[next].DueAt > now + 1e-6)
            {
                return;
            }

            var action = steps[next].Action;
            steps.RemoveAt(next);
            Run(action);
        }
    }

    protected override void OnDestroy()
    {
        steps.Clear();
        if (instance == this)
        {
            instance = null;
        }
    }

    private void StartQuestion(Question question, float passedTime)
    {
        questionReceivedAt = Time.RealtimeSinceStartup - passedTime;
        OnNewQuestionReceived.Invoke(question, passedTime);

        var answersAt = question.StartDelay + question.JingleTime;
        var windowOpensAt = answersAt + question.DispQuestionAndAnswersTime;
        if (passedTime >= windowOpensAt)
        {
            OnShowAnswers.Invoke(question, false);
            OnShowQuestion.Invoke(question, 0f);
        }
        else
        {
            // Steps that fire late show whatever question is current then.
            After(Math.Max(answersAt - passedTime, 0f), () =>
            {
                if (CurrentQuestion != null)
                {
                    OnShowAnswers.Invoke(CurrentQuestion, true);
                }
            });
            After(Math.Max(answersAt + QuestionTextDelay - passedTime, 0f), () =>
            {
                if (CurrentQuestion != null)
                {
                    OnShowQuestion.Invoke(CurrentQuestion, QuestionTextRevealTime);
                }
            });
        }

        if (passedTime > windowOpensAt + question.AnswerTime)
        {
            HandleQuestionTimeout();
            return;
        }

        var delay = windowOpensAt - passedTime;
        if (delay > 0)
        {
            After(delay, () => OpenAnswerWindow(question.AnswerTime, LateBy(windowOpensAt)));
        }
        else
        {
            OpenAnswerWindow(question.AnswerTime, -delay);
        }
    }

    /// <summary>How late a step due at that time of the question runs: a stalled frame's worth, never a frame's jitter.</summary>
    private float LateBy(float dueAt)
    {
        var late = Time.RealtimeSinceStartup - questionReceivedAt - dueAt;
        return late > Time.MaximumDeltaTime ? (float)late : 0f;
    }

    private void OpenAnswerWindow(float answerTime, float elapsed)
    {
        ChronoController?.StartChrono(ChronoStatus.Question, answerTime, elapsed);
        OnUnlockAnswers.Invoke();
    }

    private void After(float seconds, Action action, bool flush = false) => steps.Add((Time.RealtimeSinceStartup + Math.Max(seconds, 0f), action, flush));

    private void FlushSteps()
    {
        var flushed = steps.Where(static s => s.Flush).OrderBy(static s => s.DueAt).Select(static s => s.Action).ToList();
        steps.Clear();
        foreach (var action in flushed)
        {
            Run(action);
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("QuestionManager - step failed : " + e);
        }
    }
}
