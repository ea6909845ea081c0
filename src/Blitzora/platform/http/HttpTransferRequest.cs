namespace Blitzora.Platform.Http;

/// <summary>What to send. Headers are applied in order; a later value of the same name replaces an earlier one.</summary>
public sealed class HttpTransferRequest(string method, Uri uri)
{
    public string Method { get; } = method;

    public Uri Uri { get; } = uri;

    public List<KeyValuePair<string, string>> Headers { get; } = [];

    public byte[]? Body { get; set; }

    public string? ContentType { get; set; }

    /// <summary>Raised once, on a worker thread, when the answer starts arriving.</summary>
    public Action<IHttpTransfer>? Connected { get; set; }

    /// <summary>Raised once, on a worker thread, when the transfer has ended, whatever the outcome (also after Abort).</summary>
    public Action<IHttpTransfer>? Completed { get; set; }

    /// <summary>Zero or less means no time-out.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public void SetHeader(string name, string value)
    {
        Headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        Headers.Add(new(name, value));
    }
}
