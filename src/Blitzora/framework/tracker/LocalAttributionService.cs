/*
 * Records attribution calls in memory and sends none of them on. Setters overwrite the previous
 * value, SendEvent appends to a list, and GenerateInviteLink answers through the callback object
 * before it returns.
 */
namespace Kelvane.Tracker;

/// <summary>
/// The attribution service on the desktop: it keeps what it is told (for diagnostics and tests) and builds invitation
/// links from the game server's base address, with the parameters as query.
/// </summary>
public sealed class LocalAttributionService(Func<string> baseUrl) : IAttributionService
{
    private readonly List<(string Name, IReadOnlyDictionary<string, string> Values)> events = [];

    public bool Debug { get; private set; }

    public bool Started { get; private set; }

    public bool Stopped { get; private set; }

    public bool Anonymized { get; private set; }

    public string? CustomerUserId { get; private set; }

    public string? OneLinkId { get; private set; }

    public IReadOnlyDictionary<string, string> AdditionalData { get; private set; } = new Dictionary<string, string>();

    /// <summary>
    /// A live view of the list, not a snapshot, so it grows with later events.
    /// </summary>
    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Values)> Events => events;

    public void SetIsDebug(bool debug) => Debug = debug;

    public void Init(string devKey, string appId, AppsflyerTracker.CallbackObject callbacks)
    {
    }

    public void SetOneLinkId(string oneLinkId) => OneLinkId = oneLinkId;

    public void Start() => Started = true;

    public void Stop(bool stopped) => Stopped = stopped;

    public void AnonymizeUser(bool anonymize) => Anonymized = anonymize;

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        // Events sent while stopped are dropped, not held back. Started plays no part, so events
        // sent before Start are kept.
        if (!Stopped)
        {
            events.Add((name, values));
        }
    }

    public void SetCustomerUserId(string userId) => CustomerUserId = userId;

    public void SetAdditionalData(IReadOnlyDictionary<string, string> data) => AdditionalData = data;

    public void GenerateInviteLink(IReadOnlyDictionary<string, string> parameters, AppsflyerTracker.CallbackObject callbacks)
    {
        string link;
        try
        {
            // The base address is asked for on each call. Trimming first leaves exactly one slash
            // at the end: "app", "app/" and "app//" all become "app/". A relative or malformed
            // address throws UriFormatException and ends in the failure callback.
            var builder = new UriBuilder(new Uri(baseUrl().TrimEnd('/') + "/", UriKind.Absolute))
            {
                Query = Blitzora.Platform.Http.Http.FormEncode(parameters),
            };
            link = builder.Uri.AbsoluteUri;
        }
        catch (UriFormatException e)
        {
            callbacks.OnInviteLinkFailed(e.Message);
            return;
        }

        // Kept outside the try, so that a UriFormatException thrown by the success callback is not
        // reported as a failed link.
        callbacks.OnInviteLinkGenerated(link);
    }
}
