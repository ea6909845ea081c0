/*
 * Checks when QuestionManager and ChronoController raise their events, using a headless host whose
 * clock moves only when a test runs it. The constructor wires both components together and sends
 * their events, plus the leaderboard call, through Note into one shared timeline stamped in
 * seconds since set-up. A test then starts, resumes or ends a question, runs the host, and
 * compares the timeline by means of Expect. Global state is cleared before and after each test,
 * because the game manager and time scale are shared.
 */
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The question timeline and the chrono on the manual clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class ManagerQuestionTests : IDisposable
{
    /// <summary>
    /// Both the step given to the host and the lateness Expect tolerates, so the two stay in
    /// agreement.
    /// </summary>
    private const float Frame = 0.05f;

    private readonly HeadlessHost host = new(runApplicationLoad: false);
    private readonly QuestionManager questions;
    private readonly ChronoController chrono;
    private readonly List<(double At, string What)> timeline = [];
    private readonly double origin;

    public ManagerQuestionTests()
    {
        GameManager.Instance.Dispose();
        var go = new GameObject("Match");
        chrono = go.AddComponent<ChronoController>();
        questions = go.AddComponent<QuestionManager>();
        questions.ChronoController = chrono;
        questions.Leaderboard = new Board(() => Note("leaderboard"));
        questions.OnNewQuestionReceived.AddListener((q, p) => Note($"new {p}"));
        questions.OnShowAnswers.AddListener((q, delayed) => Note($"answers {delayed}"));
        questions.OnShowQuestion.AddListener((q, reveal) => Note($"question {reveal}"));
        questions.OnUnlockAnswers.AddListener(() => Note("unlock"));
        questions.OnLockAnswers.AddListener(() => Note("lock"));
        questions.OnPlayersAnswerUpdate.AddListener((p, final) => Note($"positions {final}"));
        questions.OnQuestionResults.AddListener(_ => Note("results"));
        questions.OnHideQuestion.AddListener(() => Note("hide question"));
        questions.OnHideAnswers.AddListener(() => Note("hide answers"));
        chrono.OnChronoStart.AddListener((s, total, passed) => Note($"chrono {s} {total} {passed}"));
        chrono.OnChronoStop.AddListener(s => Note($"stop {s}"));
        origin = host.Clock.Elapsed;
    }

    /// <summary>
    /// The time scale is static and one test sets it to 0; restoring it here works even when that
    /// test fails halfway.
    /// </summary>
    public void Dispose()
    {
        GameManager.Instance.Dispose();
        Time.TimeScale = 1f;
        host.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// With the defaults the answers appear at 3, the answer window opens at 3 + 0 + 8 = 11 and
    /// closes at 11 + 10 = 21. The resume tests choose their elapsed times around these limits.
    /// </summary>
    private static Question Make(float startDelay = 3, float jingle = 0, float display = 8, float answer = 10, string? special = null) =>
        Question.CreateQuestionFromQuestion_SC(new NextQuestion_SC
        {
            startDelay = startDelay,
            dispJingleTime = jingle,
            dispQuestionTime = display,
            answerTime = answer,
            special = special,
            answers = ["a", "b", "c", "d"],
            specialParams = ["1", "3"],
        });

    /// <summary>
    /// The text follows the answers by 4 seconds (3 + 4 = 7), while the window waits for the whole
    /// display time (3 + 8 = 11).
    /// </summary>
    [Fact]
    public void AFreshQuestionRunsAnswersThenTextThenTheWindow()
    {
        questions.SetQuestion(Make(), 0);
        host.Run(22, Frame);

        Expect(
            (0, "new 0"),
            (3, "answers True"),
            (7, "question 2"),
            (11, "chrono Question 10 0"),
            (11, "unlock"),
            (21, "stop Question"));
        Assert.Equal((0f, ChronoStatus.None), (chrono.Chrono, chrono.Status));
    }

    [Fact]
    public void TheJingleDelaysEverythingAfterTheAnnouncement()
    {
        // Answers come at 1 + 2 = 3 and the window lasts from 4 to 5. The text still waits its 4
        // seconds after the answers, so here it arrives at 7, after the chrono has stopped.
        questions.SetQuestion(Make(startDelay: 1, jingle: 2, display: 1, answer: 1), 0);
        host.Run(8, Frame);

        Expect((0, "new 0"), (3, "answers True"), (4, "chrono Question 1 0"), (4, "unlock"), (5, "stop Question"), (7, "question 2"));
    }

    [Fact]
    public void AQuestionResumedInItsWindowShowsAllAtOnceAndRunsWhatIsLeft()
    {
        questions.SetQuestion(Make(), 12);

        // Checked before the host runs, which proves these steps happen inside SetQuestion itself.
        // The window opened at 11, so at 12 one second has passed and 9 remain.
        Expect((0, "new 12"), (0, "answers False"), (0, "question 0"), (0, "chrono Question 10 1"), (0, "unlock"));
        Assert.Equal(9f, chrono.Chrono);
        host.Run(10, Frame);
        Assert.Equal((9, "stop Question"), (Math.Round(timeline[^1].At), timeline[^1].What));
    }

    [Fact]
    public void AQuestionResumedAfterItsWindowIsShownLockedWithoutChrono()
    {
        // 22 is past the window's end at 21, hence a lock in place of the unlock and chrono start.
        questions.SetQuestion(Make(), 22);
        host.Run(15, Frame);

        Expect((0, "new 22"), (0, "answers False"), (0, "question 0"), (0, "lock"));
        Assert.False(chrono.IsRunning);
    }

    [Fact]
    public void AQuestionResumedDuringTheAnnouncementKeepsItsRemainingWaits()
    {
        // At 5 the answers are already due, the text is 7 - 5 = 2 seconds away and the window 11 -
        // 5 = 6.
        questions.SetQuestion(Make(), 5);
        host.Run(8, Frame);

        Expect((0, "new 5"), (0, "answers True"), (2, "question 2"), (6, "chrono Question 10 0"), (6, "unlock"));
    }

    [Fact]
    public void TheSameQuestionObjectDoesNotRestart()
    {
        var question = Make();
        questions.SetQuestion(question, 0);
        questions.HandlePlayersAnswersUpdate([[], ["me"]]);
        questions.SetQuestion(question, 0);

        Assert.Single(timeline, t => t.What == "new 0");
        Assert.NotNull(questions.CurrentPlayerAnswers);

        // Equal content in a new object counts as a new question, so the stored answers are
        // dropped; the same reference left them alone.
        questions.SetQuestion(Make(), 0);
        Assert.Null(questions.CurrentPlayerAnswers);
    }

    [Fact]
    public void AQuestionEndLocksThenShowsResultsThenTheLeaderboard()
    {
        questions.EndQuestion(new EndQuestion_SC { positions = [[], ["a"], ["me"]], correctAnswerPos = 2 });
        host.Run(10, Frame);

        Expect((0, "lock"), (0, "positions True"), (1, "results"), (8, "hide question"), (8, "hide answers"), (8, "leaderboard"));
        Assert.Equal(1, questions.GetPlayerAnswerIndex("me"));
    }

    [Fact]
    public void TheServerTimeoutLocksAndStopsTheChrono()
    {
        questions.SetQuestion(Make(), 12);
        // Drops the notes of the resume, leaving only what the two timeouts cause.
        timeline.Clear();

        questions.HandleQuestionTimeout();
        questions.HandleQuestionTimeout(); // a stopped chrono stays silent

        Assert.Equal(["lock", "stop Question", "lock"], timeline.Select(t => t.What));
    }

    [Theory]
    [InlineData("me", 1)]
    [InlineData("idle", -1)]
    [InlineData("first", 0)]
    [InlineData("nobody", -1)]
    [InlineData(null, -1)]
    public void ThePlayersAnswerIsTheirEntryMinusOne(string? player, int expected)
    {
        Assert.Equal(-1, questions.GetPlayerAnswerIndex("me"));
        // Entry 0 holds players without an answer, so "idle" gives -1, as does an unlisted or null
        // player. "me" sits in entry 2 and gives 1. The null entry must not break the search.
        questions.HandlePlayersAnswersUpdate([["idle"], ["first"], ["other", "me"], null!]);

        Assert.Equal(expected, questions.GetPlayerAnswerIndex(player));
    }

    [Fact]
    public void TheTimeFromTheChronoStartIsRealTimeAndGoesOnAfterTheStop()
    {
        // One second paused leaves the chrono at 2, then three more seconds run it out. Real time
        // since the start is 1 + 3 = 4, although the chrono stopped earlier.
        chrono.StartChrono(ChronoStatus.Question, 2, 0);
        Time.TimeScale = 0f; // a paused frame clock
        host.Run(1, Frame);
        Assert.Equal(2f, chrono.Chrono);
        Time.TimeScale = 1f;
        host.Run(3, Frame);

        Assert.False(chrono.IsRunning);
        Assert.InRange(chrono.GetTimeFromStartChrono(), 3.9f, 4.1f);
    }

    [Fact]
    public void RestartingARunningChronoSendsNoStop()
    {
        var ticks = new List<float>();
        chrono.OnTick.AddListener((_, left) => ticks.Add(left));
        chrono.StartChrono(ChronoStatus.GameStart, 5, 0);
        host.Run(1, Frame);
        chrono.StartChrono(ChronoStatus.Question, 3, 1);

        // Must come before the next run, in which the second chrono ends by itself and does send a
        // stop. Starting with 3 in total and 1 passed leaves 2.
        Assert.DoesNotContain(timeline, t => t.What.StartsWith("stop", StringComparison.Ordinal));
        Assert.Equal((2f, ChronoStatus.Question), (chrono.Chrono, chrono.Status));
        host.Run(3, Frame);
        Assert.Equal(0f, ticks[^1]);
        Assert.All(ticks, t => Assert.True(t >= 0));
    }

    [Fact]
    public void TheQuestionRecordIsCopied()
    {
        var record = new NextQuestion_SC { answers = ["a", "b"], special = BombKind.Name, specialParams = ["2"], startDelay = 1, dispJingleTime = 2, dispQuestionTime = 3, answerTime = 4 };
        var question = Question.CreateQuestionFromQuestion_SC(record);
        // Changing an element, not the array reference, shows that the question holds its own
        // array.
        record.answers[0] = "changed";

        Assert.Equal(["a", "b"], question.Answers);
        // The window opens at 1 + 2 + 3 = 6, inclusive, and ends at 6 + 4 = 10; exactly 10 is not
        // yet finished.
        Assert.True(question.HasQuestionAnswerTimeBegun(6));
        Assert.False(question.HasQuestionAnswerTimeBegun(5.9f));
        Assert.False(question.IsQuestionAnswerTimeFinished(10));
        Assert.True(question.IsQuestionAnswerTimeFinished(10.1f));
        questions.SetQuestion(question, 0);
        Assert.True(questions.IsSpecialQuestion());
        questions.Release();
        Assert.False(questions.IsSpecialQuestion());
    }

    private void Note(string what) => timeline.Add((host.Clock.Elapsed - origin, what));

    /// <summary>Each step at its second, within one frame.</summary>
    private void Expect(params (double At, string What)[] expected)
    {
        // Comparing names first also compares the counts, so the loop below cannot index past the
        // timeline.
        Assert.Equal(expected.Select(e => e.What), timeline.Select(t => t.What));
        for (var i = 0; i < expected.Length; i++)
        {
            // A step may be up to one frame late but not early: one due at 7 passes up to 7.05.
            // The 1e-6 absorbs floating-point error.
            Assert.InRange(timeline[i].At, expected[i].At - 1e-6, expected[i].At + Frame + 1e-6);
        }
    }

    /// <summary>
    /// Turns the manager's request to show the leaderboard into a timeline note through the given
    /// action.
    /// </summary>
    private sealed class Board(Action shown) : IMatchLeaderboard
    {
        public void Show() => shown();
    }
}
