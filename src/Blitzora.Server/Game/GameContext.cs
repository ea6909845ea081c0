using System.Diagnostics;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Game;

/// <summary>What every room shares: settings, clock, transport, store, content and the one lock of the game state.</summary>
public sealed class GameContext
{
    public GameContext(GameSettings settings, IGameClock clock, IGameTransport transport, IMatchStore store,
        QuestionBank questions, ChatCatalog chat, ILogger logger)
    {
        Settings = settings;
        Clock = clock;
        Transport = transport;
        Store = store;
        Questions = questions;
        Chat = chat;
        Logger = logger;
        Random = settings.RandomSeed != 0 ? new Random(settings.RandomSeed) : new Random();
    }

    /// <summary>Guards every room and seat; timers and inbound events take it before touching match state.</summary>
    public object Gate { get; } = new();
    public GameSettings Settings { get; }
    public IGameClock Clock { get; }
    public IGameTransport Transport { get; }
    public IMatchStore Store { get; }
    public QuestionBank Questions { get; }
    public ChatCatalog Chat { get; }
    public ILogger Logger { get; }
    public Random Random { get; }

    internal RoomTimerStats TimerStats { get; } = new();

    /// <summary>Runs <paramref name="action"/> later under the lock; a failure is logged, never thrown into the timer.</summary>
    public IDisposable Schedule(double delaySeconds, Action action)
    {
        var due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        return Clock.Schedule(delaySeconds, () =>
        {
            TimerStats.Fired.Record(due);
            lock (Gate)
            {
                var locked = Stopwatch.GetTimestamp();
                TimerStats.Ran.Record(due);
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    Logger.LogError(ex, "GameServer - Timer() failed: {Message}", ex.Message);
                }
                TimerStats.Held.Record(locked);
            }
        });
    }

    /// <summary>
    /// Runs a store call away from the lock (posted to the clock, so never on a thread that may hold it, and never
    /// holding up the rooms on I/O), then <paramref name="settled"/> under the lock once the call has committed or
    /// failed: with the failure, or null.
    /// </summary>
    public void Persist(Func<IMatchStore, Task> call, Action<Exception?> settled) =>
        Run(call, task => settled(Failure(task)));

    /// <inheritdoc cref="Persist(Func{IMatchStore, Task}, Action{Exception?})"/>
    public void Persist<T>(Func<IMatchStore, Task<T>> call, Action<T?, Exception?> settled) =>
        Run(call, task =>
        {
            var typed = (Task<T>)task;
            settled(typed.IsCompletedSuccessfully ? typed.Result : default, Failure(typed));
        });

    private void Run(Func<IMatchStore, Task> call, Action<Task> settled) =>
        Clock.Schedule(0, () =>
        {
            Task task;
            try
            {
                task = call(Store);
            }
            catch (Exception ex)
            {
                task = Task.FromException(ex);
            }
            // ContinueWith rather than await: the completion is posted back whatever synchronization context the
            // store's caller had.
            task.ContinueWith(t => Schedule(0, () => settled(t)), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        });

    private static Exception? Failure(Task task) =>
        task.IsCompletedSuccessfully ? null : task.Exception?.GetBaseException() ?? new OperationCanceledException("store call cancelled");

    /// <summary>The record's JSON text, encoded once however many players it goes to.</summary>
    public static string Json<T>(T record)
        where T : class, IMatchRecord<T> => MatchJson.Encode(record);

    public void Send(string? connectionId, string eventName, string json)
    {
        if (connectionId == null)
        {
            return;
        }
        try
        {
            Transport.Send(connectionId, eventName, json);
        }
        catch (Exception ex)
        {
            Logger.LogWarning("GameServer - Send() {Event} to {Connection} failed: {Message}", eventName, connectionId, ex.Message);
        }
    }
}
