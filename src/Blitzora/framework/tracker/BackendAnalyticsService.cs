/*
 * Collects analytics and error items in memory and posts them as JSON batches. The logging and
 * property calls build a payload that Add stamps and appends to buffer; Flush moves up to
 * BatchSize items into flight, and OnSent then hands the result to Settle, which decides between
 * done, retry and drop. CheckAndFixDependencies starts the periodic Flush, so without it batches
 * leave when the buffer fills or a caller flushes. FlushBlocking drains the buffer on the calling
 * thread instead. The gate lock covers buffer access, since calls can come from several threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Blitzora.Platform;
using Blitzora.Platform.Http;
using Kelvane.Utilities;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Kelvane.Tracker;

/// <summary>
/// Analytics on the desktop: events, page views, user properties and error reports are batched and posted to the
/// backend's analytics route (form field "events": a JSON array of objects, each with its "type"). While the backend cannot be reached the batch stays in memory, capped (oldest dropped
/// first); it is sent every few seconds, when it grows large, and once more when the application quits.
/// </summary>
public sealed class BackendAnalyticsService : IAnalyticsService
{
    public const int DefaultMaxBuffered = 2000;
    /// <summary>
    /// Both the most items Flush takes for one post and the buffered count at which Add flushes
    /// without waiting for the timer.
    /// </summary>
    public const int BatchSize = 100;
    public const int CrashLogLines = 100;

    /// <summary>
    /// Asked anew for each request, so a changed server address takes effect with the next batch.
    /// </summary>
    private readonly Func<string> baseUrl;
    private readonly string path;
    private readonly Func<string?> authKey;
    private readonly LinkedList<JsonObject> buffer = new();
    private readonly ConcurrentQueue<string> crashLog = new();
    private readonly Dictionary<string, string?> crashKeys = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private IHttpTransfer? inFlight;
    private List<JsonObject>? inFlightItems;
    private bool analyticsEnabled = true;
    private bool crashEnabled = true;
    private string? userId;
    private SequenceHandle? timer;

    public BackendAnalyticsService(Func<string> baseUrl, string path, Func<string?> authKey, int maxBuffered = DefaultMaxBuffered, double flushIntervalSeconds = 10)
    {
        this.baseUrl = baseUrl;
        this.path = path;
        this.authKey = authKey;
        MaxBuffered = maxBuffered;
        FlushIntervalSeconds = flushIntervalSeconds;
    }

    public int MaxBuffered { get; }

    public double FlushIntervalSeconds { get; }

    /// <summary>Items waiting to be sent (not counting a batch in flight).</summary>
    public int BufferedCount
    {
        get
        {
            lock (gate)
            {
                return buffer.Count;
            }
        }
    }

    /// <summary>
    /// Counts items pushed out by the cap as well as those in refused batches.
    /// </summary>
    public int DroppedCount { get; private set; }

    public bool IsSending => inFlight != null;

    public void CheckAndFixDependencies(Action<string> callback)
    {
        var world = World.Current;
        // Starts one timer at most. Without a world none is made and a later call can still do it;
        // an interval of zero or less means no periodic sending.
        if (world != null && timer == null && FlushIntervalSeconds > 0)
        {
            timer = world.Sequences.Every(FlushIntervalSeconds, Flush, realTime: true);
        }

        MainThreadUtil.RunOnMainThread(() => callback(AnalyticsNames.DependencyAvailable));
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!analyticsEnabled)
        {
            return;
        }

        var p = new JsonObject();
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                // Doubles stay JSON numbers and the rest becomes invariant text: 2.5 is sent as
                // 2.5, the integer 3 as "3", true as "True" and null as an empty string.
                p[key] = value is double d ? JsonValue.Create(d) : JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture));
            }
        }

        Add("event", new JsonObject { ["name"] = name, ["params"] = p });
    }

    public void SetUserId(string id)
    {
        // Stored even with analytics off, because error reports carry it too.
        userId = id;
        if (analyticsEnabled)
        {
            Add("user_id", new JsonObject { ["id"] = id });
        }
    }

    public void SetUserProperty(string name, string? value)
    {
        if (analyticsEnabled)
        {
            Add("user_property", new JsonObject { ["name"] = name, ["value"] = value });
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => analyticsEnabled = enabled;

    public void SetCrashUserId(string id) => userId = id;

    public void SetCrashCustomKey(string name, string? value)
    {
        lock (gate)
        {
            crashKeys[name] = value;
        }
    }

    public void RecordError(string message)
    {
        if (!crashEnabled)
        {
            return;
        }

        // The log lines and keys are copied, not cleared, so a following error carries them again.
        var log = new JsonArray();
        foreach (var line in crashLog.ToArray())
        {
            log.Add(line);
        }

        var keys = new JsonObject();
        lock (gate)
        {
            foreach (var (k, v) in crashKeys)
            {
                keys[k] = v;
            }
        }

        Add("error", new JsonObject { ["message"] = message, ["userId"] = userId, ["keys"] = keys, ["log"] = log });
    }

    public void CrashLog(string line)
    {
        crashLog.Enqueue(line);
        // Keeps the newest 100 lines: the 101st pushes out the first. The loop condition does the
        // removing.
        while (crashLog.Count > CrashLogLines && crashLog.TryDequeue(out _))
        {
        }
    }

    public void SetCrashCollectionEnabled(bool enabled) => crashEnabled = enabled;

    /// <summary>Sends the waiting items, one batch at a time; a failed batch goes back to the front of the queue.</summary>
    public void Flush()
    {
        List<JsonObject> items;
        lock (gate)
        {
            if (inFlight != null || buffer.Count == 0)
            {
                return;
            }

            // With 250 items waiting, 100 leave now; after success OnSent sees 150 left and
            // flushes again, and the last 50 wait for the timer or more items.
            items = [];
            while (items.Count < BatchSize && buffer.First != null)
            {
                items.Add(buffer.First.Value);
                buffer.RemoveFirst();
            }

            inFlightItems = items;
        }

        var request = BuildRequest(items);
        if (request == null)
        {
            Requeue(items);
            return;
        }

        // Set before the start so that a fast completion is not missed. It may arrive on another
        // thread, hence the hop to the main thread.
        request.Completed = t => MainThreadUtil.RunOnMainThread(() => OnSent(t));
        lock (gate)
        {
            inFlight = Http.Client.Start(request);
        }
    }

    /// <summary>At quit: sends what is waiting and waits for it, at most the given time. Safe from any thread.</summary>
    public bool FlushBlocking(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            IHttpTransfer? running;
            List<JsonObject> items = [];
            lock (gate)
            {
                running = inFlight;
                if (running == null)
                {
                    if (buffer.Count == 0)
                    {
                        return true;
                    }

                    items = [.. buffer];
                    buffer.Clear();
                }
            }

            if (running != null)
            {
                // The batch already leaving finishes first; its completion may be waiting for this very thread.
                if (running.IsDone)
                {
                    // Settles the batch here instead of waiting for the posted completion. When
                    // that runs later, OnSent sees that the transfer is no longer inFlight and
                    // returns.
                    OnSent(running);
                    continue;
                }

                if (DateTime.UtcNow > deadline)
                {
                    return false;
                }

                Thread.Sleep(10);
                continue;
            }

            var request = BuildRequest(items);
            if (request == null)
            {
                Requeue(items);
                return false;
            }

            using var done = new ManualResetEventSlim();
            request.Completed = _ => done.Set();
            var left = deadline - DateTime.UtcNow;
            // The request gets what is left of the time: with two seconds allowed and 0.5 spent
            // waiting, 1.5 remain. The 1 ms floor keeps the time-out positive once the deadline
            // has passed.
            request.Timeout = left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1);
            using var transfer = Http.Client.Start(request);
            done.Wait(request.Timeout + TimeSpan.FromSeconds(1));
            if (!Settle(transfer, items))
            {
                return false;
            }
        }
    }

    private void Add(string kind, JsonObject payload)
    {
        var item = new JsonObject { ["type"] = kind, ["ts"] = Time.UtcNow.ToString("O", CultureInfo.InvariantCulture) };
        // A JSON node can have one parent, so each value is detached before it joins the item, and
        // ToArray allows removing during the loop. An event ends up flat: type, ts, name, params.
        foreach (var (key, value) in payload.ToArray())
        {
            payload.Remove(key);
            item[key] = value;
        }

        bool full;
        lock (gate)
        {
            buffer.AddLast(item);
            while (buffer.Count > MaxBuffered)
            {
                buffer.RemoveFirst();
                DroppedCount++;
            }

            // Read under the lock but acted on after it, so building the request does not hold up
            // other callers.
            full = buffer.Count >= BatchSize;
        }

        if (full)
        {
            Flush();
        }
    }

    private HttpTransferRequest? BuildRequest(List<JsonObject> items)
    {
        Uri uri;
        try
        {
            // The slash is trimmed from the address alone, so path has to bring its own leading
            // slash.
            uri = new Uri(baseUrl().TrimEnd('/') + path, UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            Log.Warning($"BackendAnalyticsService - Flush() bad server address : {e.Message}");
            return null;
        }

        var array = new JsonArray();
        foreach (var item in items)
        {
            // Cloned because adding the original would give it a parent, and a retry could then
            // not add it to a new array.
            array.Add(item.DeepClone());
        }

        var request = new HttpTransferRequest("POST", uri)
        {
            Body = Encoding.UTF8.GetBytes(Http.FormEncode([new("events", array.ToJsonString())])),
            ContentType = "application/x-www-form-urlencoded",
            Timeout = TimeSpan.FromSeconds(10),
        };
        request.SetHeader("user-agent", DeviceUtilities.GetUserAgent());
        if (authKey() is { Length: > 0 } key)
        {
            request.SetHeader("Authkey", key);
        }

        return request;
    }

    private void OnSent(IHttpTransfer t)
    {
        List<JsonObject>? items;
        lock (gate)
        {
            if (t != inFlight)
            {
                return;
            }

            items = inFlightItems;
            inFlight = null;
            inFlightItems = null;
        }

        var sent = Settle(t, items ?? []);
        t.Dispose();
        // Goes on at once after success or a drop, not after a failure, which leaves the retry to
        // a later flush.
        if (sent && BufferedCount >= BatchSize)
        {
            Flush();
        }
    }

    /// <summary>
    /// Whether the batch left for good. Unreachable server, time-out or server trouble: the items go back to wait.
    /// A refusal of the batch itself: it is dropped, so one bad item cannot block everything after it.
    /// </summary>
    private bool Settle(IHttpTransfer t, List<JsonObject> items)
    {
        if (t.Result == HttpTransferResult.Success && IsAccepted(t.Text))
        {
            return true;
        }

        // For example, 503 and 429 send the items back, while 400, or 200 with "success" false,
        // falls through to the drop.
        if (t.Result == HttpTransferResult.ConnectionError || t.StatusCode is >= 500 or 408 or 429 or 0)
        {
            Requeue(items);
            return false;
        }

        Log.Warning($"BackendAnalyticsService - Flush() the backend refused {items.Count} items, dropped : status={t.StatusCode} {t.Text.Truncate(200)}");
        DroppedCount += items.Count;
        return true;
    }

    private static bool IsAccepted(string? text)
    {
        try
        {
            // Needs a JSON object; a missing or non-boolean "success" counts as accepted. So {}
            // passes, while {"success":false}, an array or empty text does not.
            return JsonNode.Parse(text ?? string.Empty) is JsonObject o && (o["success"] is not JsonValue v || !v.TryGetValue<bool>(out var s) || s);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Requeue(List<JsonObject> items)
    {
        lock (gate)
        {
            // Walks backwards because each item goes to the very front: a, b, c returned before d
            // gives a, b, c, d.
            for (var i = items.Count - 1; i >= 0; i--)
            {
                buffer.AddFirst(items[i]);
            }

            // The oldest go first, and those are the returned ones: with a cap of 2000 and 1950
            // waiting, 100 coming back lose their first 50.
            while (buffer.Count > MaxBuffered)
            {
                buffer.RemoveFirst();
                DroppedCount++;
            }
        }
    }
}
