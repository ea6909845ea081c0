/*
 * Checks that Log masks a registered secret, both as written and URL-escaped, in its recent lines
 * and in what LineWritten listeners receive.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The secrets are static and would otherwise go on masking text in later tests.
    /// </summary>
    public void Dispose() => Log.ClearSecrets();

    [Fact]
    public void RegisteredSecretsNeverReachALine()
    {
        // Escaping changes "+", "/" and "=", so the raw and escaped forms differ and each needs
        // masking.
        const string key = "k3y+with/slash=";
        Log.AddSecret(key);
        Log.AddSecret("short"); // too short to mask safely: ordinary words would vanish
        var written = new List<string>();
        void OnLine(LogLevel level, string message) => written.Add(message);
        Log.LineWritten += OnLine;
        try
        {
            Log.Info($"WebviewUI - Open() url=http://h/page?token={key}&again={Uri.EscapeDataString(key)} short");
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }

        // The stored line may carry a prefix, so its end is compared; the listener's message is
        // compared whole.
        var line = Log.RecentLines()[^1];
        Assert.DoesNotContain(key, line, StringComparison.Ordinal);
        Assert.DoesNotContain(Uri.EscapeDataString(key), line, StringComparison.Ordinal);
        Assert.EndsWith("url=http://h/page?token=***&again=*** short", line, StringComparison.Ordinal);
        Assert.Equal(["WebviewUI - Open() url=http://h/page?token=***&again=*** short"], written);
    }
}
