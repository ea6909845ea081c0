/*
 * Starts the real embedded backend in a temporary folder and signs in several times from different
 * data directories, comparing the user ids that come back. xUnit awaits InitializeAsync before the
 * test and DisposeAsync after it, so BaseUrl may be read only in between. SignIn builds and
 * disposes a whole host per call, so each call stands for one run of the game on that installation
 * folder.
 */
using Blitzora.Server;
using Hurrah;

namespace Blitzora.Tests.Account;

/// <summary>Which account an installation signs in to across runs, against the real local backend.</summary>
[Collection(EngineCollection.Name)]
public sealed class InstallationIdentityTests : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "blitzora-identity-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer server = null!;

    private string BaseUrl => server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync() => server = await BlitzoraServer.StartEmbeddedAsync(Path.Combine(root, "server"));

    /// <summary>
    /// The server stops before the folder goes, because its data lies under the same root. An
    /// IOException from the delete is swallowed, so a file still in use can't fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ACorruptSettingsFileCostsPreferencesOnlyAndTwoInstallationsAreTwoPlayers()
    {
        var installation = Path.Combine(root, "one");
        var first = SignIn(installation, first: true);

        // The JSON breaks off inside a string, so it can't be parsed. The next run must return the
        // same user id and keep the bad file under one settings.json.corrupt-* name.
        File.WriteAllText(Path.Combine(installation, "settings.json"), "{\"deviceId\": {\"s\": \"trunc");
        Assert.Equal(first, SignIn(installation));
        Assert.Single(Directory.GetFiles(installation, "settings.json.corrupt-*"));

        // Another data directory on the same computer: its own guest, which doesn't push the first one out.
        Assert.NotEqual(first, SignIn(Path.Combine(root, "two"), first: true));
        Assert.Equal(first, SignIn(installation));
    }

    private string SignIn(string installation, bool first = false)
    {
        Directory.CreateDirectory(installation);
        using var app = new AccountTestHost(BaseUrl, installation);
        if (first)
        {
            // Checked after the host is built but before the sign-in: a first run must start
            // without an identity, or the id compared later could come from an earlier run.
            Assert.False(File.Exists(Path.Combine(installation, Kelvane.Utilities.DeviceUtilities.IdentityFileName)));
        }

        app.SignIn();
        return UserManager.Instance.UserId!;
    }
}
