/*
 * Runs each HTTP request as its own asynchronous transfer and hands the caller an object to poll,
 * abort or dispose. Start launches RunAsync, which builds the message, reads the headers, then
 * reads the body in chunks under a size cap, and finally publishes the outcome and raises
 * Completed. Worker threads write the state while other threads read it: a lock guards the body,
 * its text and the disposed flag, and the done flag is set after the result. Clients share one
 * connection pool unless given their own handler.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Blitzora.Platform.Http;

/// <summary>
/// <see cref="IHttpClient"/> on .NET's HttpClient: one shared connection pool, a time-out per transfer,
/// and a cap on the answer size so a runaway body cannot exhaust memory.
/// </summary>
public sealed class SystemHttpClient : IHttpClient
{
    /// <summary>
    /// 16 x 1024 x 1024 = 16,777,216 bytes, applied to the body after decompression.
    /// </summary>
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Static so that clients reuse each other's connections. The limited connection lifetime lets
    /// later requests pick up DNS changes.
    /// </summary>
    private static readonly HttpMessageHandler sharedHandler = new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
    };

    private readonly HttpClient http;

    public SystemHttpClient(long maxResponseBytes = DefaultMaxResponseBytes, HttpMessageHandler? handler = null)
    {
        MaxResponseBytes = maxResponseBytes;
        // The handler may be shared, so this client must not dispose it. The client's own time-out
        // is off because each transfer brings its own, which may be longer or absent.
        http = new HttpClient(handler ?? sharedHandler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public long MaxResponseBytes { get; }

    public IHttpTransfer Start(HttpTransferRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var transfer = new Transfer();
        // The task is not awaited; callers learn the outcome from the transfer's properties or the
        // Completed callback.
        _ = transfer.RunAsync(http, request, MaxResponseBytes);
        return transfer;
    }

    private sealed class Transfer : IHttpTransfer
    {
        private readonly CancellationTokenSource abort = new();
        private readonly Lock gate = new();
        private int completedRaised;
        /// <summary>
        /// Volatile and written after Result and Error, so a reader that sees true also sees their
        /// final values.
        /// </summary>
        private volatile bool isDone;
        private float progress;
        private byte[]? data;
        private string? text;
        private bool disposed;

        public bool IsDone => isDone;

        public HttpTransferResult Result { get; private set; } = HttpTransferResult.InProgress;

        public float DownloadProgress => Volatile.Read(ref progress);

        public int StatusCode { get; private set; }

        public string? Error { get; private set; }

        public string? ContentType { get; private set; }

        public byte[]? Data
        {
            get
            {
                lock (gate)
                {
                    // The disposed check also hides a body that arrives after Dispose has cleared
                    // the field.
                    return disposed ? null : data;
                }
            }
        }

        public string? Text
        {
            get
            {
                lock (gate)
                {
                    if (disposed || data == null)
                    {
                        return null;
                    }

                    // Decoded on first use and kept, so repeated reads cost nothing and binary
                    // answers are not decoded unless asked.
                    return text ??= DecodeText(data);
                }
            }
        }

        public bool IsDisposed
        {
            get
            {
                lock (gate)
                {
                    return disposed;
                }
            }
        }

        public void Abort()
        {
            try
            {
                // RunAsync disposes this source when it ends, so a late Abort throws here and is
                // swallowed, leaving the finished result as it was.
                abort.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                disposed = true;
                data = null;
                text = null;
            }

            // Called outside the lock, because cancelling can run continuations on this thread.
            Abort();
        }

        internal async Task RunAsync(HttpClient http, HttpTransferRequest request, long maxBytes)
        {
            // With a time-out of zero or less the source has no timer and never fires. Otherwise
            // it covers the whole exchange, body included.
            using var timeout = request.Timeout > TimeSpan.Zero ? new CancellationTokenSource(request.Timeout) : new CancellationTokenSource();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort.Token);
            try
            {
                using var message = BuildMessage(request);
                // Returns once the headers are in, leaving the body to ReadBodyAsync, which can
                // then report progress and enforce the cap.
                using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                // Set before the body is read, so the Connected callback can use it and it
                // survives a failure halfway through the body.
                StatusCode = (int)response.StatusCode;
                ContentType = response.Content.Headers.ContentType?.ToString();
                var body = await ReadBodyAsync(response, maxBytes, request.Connected, linked.Token).ConfigureAwait(false);
                lock (gate)
                {
                    data = body;
                }

                if (response.IsSuccessStatusCode)
                {
                    Result = HttpTransferResult.Success;
                }
                else
                {
                    // An error status still keeps its body in Data, so callers can read the
                    // server's explanation.
                    Result = HttpTransferResult.ProtocolError;
                    // Gives for example "HTTP/1.1 404 Not Found"; the trim removes the space left
                    // when there is no reason phrase.
                    Error = $"HTTP/{response.Version.ToString(2)} {StatusCode} {response.ReasonPhrase}".TrimEnd();
                }
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                // Tested before the time-out, so when both have fired the transfer reports the
                // abort.
                Fail("Request aborted");
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                Fail("Request timeout");
            }
            catch (ResponseTooLargeException e)
            {
                Fail(e.Message);
            }
            catch (HttpRequestException e)
            {
                Fail(DescribeNetworkError(e));
            }
            catch (IOException e)
            {
                // Typically the connection broke while the body was being read; the partial body
                // is discarded.
                Fail("Connection closed : " + e.Message);
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException)
            {
                Fail("Request failed : " + e.Message);
            }
            finally
            {
                // The order matters: progress and the done flag come before Completed, so the
                // callback sees a finished transfer, and the abort source is disposed only after
                // it.
                Volatile.Write(ref progress, 1f);
                isDone = true;
                if (Interlocked.Exchange(ref completedRaised, 1) == 0)
                {
                    Raise(request.Completed);
                }

                abort.Dispose();
            }
        }

        private static string DescribeNetworkError(HttpRequestException e)
        {
            if (e.InnerException is SocketException se)
            {
                // The socket code is the more exact cause, so it is preferred to the general
                // HttpRequestError below.
                return se.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "Cannot connect to destination host",
                    SocketError.TimedOut => "Request timeout",
                    SocketError.HostNotFound or SocketError.NoData => "Cannot resolve destination host",
                    _ => "Network error : " + se.Message,
                };
            }

            return e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ResponseEnded => "Connection closed before the answer was complete",
                HttpRequestError.InvalidResponse => "Invalid answer from the server",
                _ => "Network error : " + e.Message,
            };
        }

        private static string DecodeText(byte[] bytes)
        {
            // Honour a UTF-8 byte-order mark without keeping it in the text.
            var offset = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            // The bytes EF BB BF 7B give offset 3 and a length of 4 - 3 = 1, so the text is "{".
            return Encoding.UTF8.GetString(bytes, offset, bytes.Length - offset);
        }

        private static HttpRequestMessage BuildMessage(HttpTransferRequest request)
        {
            var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Uri);
            if (request.Body != null)
            {
                // ContentType is used only together with a body; without one it is ignored here.
                message.Content = new ByteArrayContent(request.Body);
                if (request.ContentType != null)
                {
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
                }
            }

            foreach (var (name, value) in request.Headers)
            {
                if (string.Equals(name, "user-agent", StringComparison.OrdinalIgnoreCase))
                {
                    // Values added under this name would pile up, so the earlier one is removed to
                    // let the last win.
                    message.Headers.Remove("User-Agent");
                }

                // Request headers refuse names that belong to the content, such as Content-Type.
                // Those go on the content, made empty if there is none, and replace a value set
                // above.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }

            return message;
        }

        private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long maxBytes, Action<IHttpTransfer>? connectedCallback, CancellationToken token)
        {
            var declared = response.Content.Headers.ContentLength;
            // Refuses early when the length is announced. Without one the comparison with null is
            // false, and the check in the loop does the work.
            if (declared > maxBytes)
            {
                throw new ResponseTooLargeException(maxBytes);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            var connected = false;
            while (true)
            {
                var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (!connected)
                {
                    // Happens on the first non-empty read, so an answer without a body ends the
                    // loop before raising Connected.
                    connected = true;
                    Volatile.Write(ref progress, 0.01f);
                    Raise(connectedCallback);
                }

                // Checked before writing, so the buffer never exceeds the cap; a body of exactly
                // maxBytes passes.
                if (buffer.Length + read > maxBytes)
                {
                    throw new ResponseTooLargeException(maxBytes);
                }

                buffer.Write(chunk, 0, read);
                if (declared > 0)
                {
                    // 8,192 of 16,384 bytes gives 0.5. The upper limit keeps 1 for a transfer that
                    // has ended.
                    Volatile.Write(ref progress, Math.Clamp((float)buffer.Length / declared.Value, 0.01f, 0.99f));
                }
            }

            return buffer.ToArray();
        }

        private void Raise(Action<IHttpTransfer>? callback)
        {
            // A throwing callback is logged here, so it neither breaks off the body read nor skips
            // the clean-up after Completed.
            try
            {
                callback?.Invoke(this);
            }
            catch (Exception e)
            {
                Log.Error($"SystemHttpClient - Raise() transfer callback failed : {e}");
            }
        }

        private void Fail(string error)
        {
            // StatusCode is left alone, so it stays 0 if no headers arrived.
            Result = HttpTransferResult.ConnectionError;
            Error = error;
        }
    }

    private sealed class ResponseTooLargeException(long max) : Exception($"Answer larger than {max} bytes")
    {
    }
}
