using System.Net.Sockets;
using System.Text;

namespace Blitzora.Platform;

/// <summary>
/// One running game per user. The first launch listens on a Unix socket; a later launch connects, hands over its
/// link (or nothing, to bring the window forward) and exits. A socket file left by a crashed game refuses the
/// connection and is replaced. Links that arrive are checked before anyone sees them and never run.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string SocketName = "blitzora.sock";
    public const int MaxMessageBytes = 4096;

    /// <summary>Room for the path in sockaddr_un, with its terminating zero.</summary>
    private const int MaxSocketPathBytes = 107;

    private const string Accepted = "ok";
    private const string Refused = "refused";

    private readonly Socket listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;
    private readonly Action<string> onMessage;
    private bool disposed;

    private SingleInstance(string path, Socket listener, Action<string> onMessage)
    {
        SocketPath = path;
        this.listener = listener;
        this.onMessage = onMessage;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>How a launch went: it owns the socket now, it handed its link over, or it could not tell.</summary>
    public enum Outcome
    {
        Listening,
        HandedOver,
        NoAnswer,
        Unavailable,
    }

    /// <summary>Seconds a peer has to send or answer before it is given up on.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(3);

    public string SocketPath { get; }

    /// <summary>
    /// The socket's path: in the runtime folder when the session has one (private to the user by design), else in a
    /// "run" folder of the data folder, created private (0700). Its name follows the data folder, so a game started
    /// on another data folder (BLITZORA_DATA_DIR) is a game of its own.
    /// </summary>
    public static string DefaultSocketPath(string? runtimeDirectory, string dataDirectory)
    {
        if (!string.IsNullOrEmpty(runtimeDirectory) && Path.IsPathRooted(runtimeDirectory) && Directory.Exists(runtimeDirectory))
        {
            var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory)));
            return Path.Combine(runtimeDirectory, "blitzora-" + Convert.ToHexStringLower(hash, 0, 6) + ".sock");
        }

        return Path.Combine(dataDirectory, "run", SocketName);
    }

    /// <summary>
    /// Becomes the running instance, or hands <paramref name="link"/> (null: just come forward) to the one that
    /// runs. <paramref name="onMessage"/> is called on a background thread with each link a later launch sends
    /// ("" when it sent none).
    /// </summary>
    public static Outcome Start(string path, string? link, Action<string> onMessage, out SingleInstance? instance)
    {
        instance = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return Outcome.Unavailable;
        }

        if (Encoding.UTF8.GetByteCount(path) > MaxSocketPathBytes)
        {
            Log.Warning($"SingleInstance - Start() socket path too long for a Unix socket, running without one: {path}");
            return Outcome.Unavailable;
        }

        if (link != null && !IsAcceptable(link))
        {
            link = null;
        }

        try
        {
            PrepareDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SingleInstance - Start() no folder for the socket ({e.Message}), running without one");
            return Outcome.Unavailable;
        }

        // Two launches at the same moment: the one that loses the bind finds the other listening on the next turn.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            switch (TrySend(path, link ?? string.Empty))
            {
                case SendResult.Delivered:
                    return Outcome.HandedOver;
                case SendResult.NoAnswer:
                    return Outcome.NoAnswer;
                case SendResult.NobodyThere:
                    break;
            }

            var listener = TryListen(path);
            if (listener != null)
            {
                instance = new SingleInstance(path, listener, onMessage);
                return Outcome.Listening;
            }
        }

        Log.Warning("SingleInstance - Start() could neither reach nor replace " + path + ", running without it");
        return Outcome.Unavailable;
    }

    /// <summary>What a running game takes from a later launch: nothing (come forward) or a link of the game's.</summary>
    public static bool IsAcceptable(string message)
    {
        if (message.Length == 0)
        {
            return true;
        }

        if (message.Length > 2048 || message.Any(char.IsControl))
        {
            return false;
        }

        return LaunchOptions.IsDeepLink(message);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stop.Cancel();
        listener.Dispose();
        try
        {
            acceptLoop.Wait(Timeout);
        }
        catch (AggregateException)
        {
        }

        try
        {
            File.Delete(SocketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SingleInstance - Dispose() socket not removed : {e.Message}");
        }

        stop.Dispose();
    }

    private enum SendResult
    {
        Delivered,
        NoAnswer,
        NobodyThere,
    }

    private static void PrepareDirectory(string directory)
    {
        if (Directory.Exists(directory) || OperatingSystem.IsWindows())
        {
            return;
        }

        Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static SendResult TrySend(string path, string message)
    {
        if (!File.Exists(path))
        {
            return SendResult.NobodyThere;
        }

        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable or SocketError.AccessDenied)
        {
            // Nobody listens: the game that made it is gone. Another user's file would also land here, which the
            // private folder rules out; the bind below replaces it.
            Log.Info($"SingleInstance - TrySend() stale socket {path} ({e.SocketErrorCode}), replacing it");
            TryDelete(path);
            return SendResult.NobodyThere;
        }
        catch (SocketException e)
        {
            Log.Warning($"SingleInstance - TrySend() cannot reach {path} : {e.SocketErrorCode}");
            TryDelete(path);
            return SendResult.NobodyThere;
        }

        try
        {
            socket.SendTimeout = (int)Timeout.TotalMilliseconds;
            socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
            socket.Send(Encoding.UTF8.GetBytes(message + "\n"));
            var answer = ReadLine(socket, 64);
            if (answer == Accepted)
            {
                return SendResult.Delivered;
            }

            Log.Warning($"SingleInstance - TrySend() the running game answered \"{answer}\"");
            return answer == null ? SendResult.NoAnswer : SendResult.Delivered;
        }
        catch (SocketException e)
        {
            Log.Warning($"SingleInstance - TrySend() the running game did not answer : {e.SocketErrorCode}");
            return SendResult.NoAnswer;
        }
    }

    private static Socket? TryListen(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));

            // Only this user may connect; the folder is private too, so the moment before this is harmless.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            socket.Listen(8);
            return socket;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            return null;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SingleInstance - TryListen() {path} : {e.Message}");
            socket.Dispose();
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SingleInstance - TryDelete() {path} : {e.Message}");
        }
    }

    /// <summary>One line of at most <paramref name="limit"/> bytes; null when the peer closes or stalls first.</summary>
    private static string? ReadLine(Socket socket, int limit)
    {
        var buffer = new byte[limit + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            int read;
            try
            {
                read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock)
            {
                return null;
            }

            if (read == 0)
            {
                return null;
            }

            var newline = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (newline >= 0)
            {
                try
                {
                    return new UTF8Encoding(false, true).GetString(buffer, 0, newline);
                }
                catch (DecoderFallbackException)
                {
                    return null;
                }
            }
        }

        return null;
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.Warning($"SingleInstance - AcceptLoopAsync() {e.SocketErrorCode}");
                continue;
            }

            // One at a time: a launch sends a single short line.
            using (client)
            {
                Serve(client);
            }
        }
    }

    private void Serve(Socket client)
    {
        try
        {
            client.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
            client.SendTimeout = (int)Timeout.TotalMilliseconds;
            var message = ReadLine(client, MaxMessageBytes);
            if (message == null || !IsAcceptable(message))
            {
                Log.Warning("SingleInstance - Serve() dropped a message that is no link of the game's: " + Describe(message));
                client.Send(Encoding.UTF8.GetBytes(Refused + "\n"));
                return;
            }

            Log.Info("SingleInstance - Serve() another launch handed over " + (message.Length == 0 ? "no link" : message));
            client.Send(Encoding.UTF8.GetBytes(Accepted + "\n"));
            onMessage(message);
        }
        catch (SocketException e)
        {
            Log.Warning($"SingleInstance - Serve() {e.SocketErrorCode}");
        }
    }

    private static string Describe(string? message) =>
        message == null ? "(nothing readable)" : "\"" + string.Concat(message.Take(80).Select(c => char.IsControl(c) ? '?' : c)) + "\"";
}
