/*
 * Checks how bar-separated action texts such as "path|terms" are carried out: first a command,
 * then its fields. The tests hand a text to the shared UserActionManager, or let a login answer
 * bring one, and then look at what the account host recorded: popups, opened addresses and log
 * lines. A forced action runs inside the SetAction call, while an unforced one waits in the queue
 * until Activate. The constructor registers the handlers first, because a command without a
 * handler is merely logged.
 */
using Blitzora.Platform;
using Blitzora.Server;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.Account;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static manager,
/// settings and log need.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UserActionTests : IDisposable
{
    private readonly AccountTestHost host = new();

    public UserActionTests()
    {
        UserActionHandlers.Initialize();
        AppSettings.ServerUrl = "https://play.blitzora.example";
    }

    private static UserActionManager Actions => UserActionManager.Instance;

    public void Dispose() => host.Dispose();

    [Fact]
    public void ATextActionShowsItsMessageThenQueuesTheRest()
    {
        // The popup uses up "text" and its message; the remaining "url|...|N" becomes an action of
        // its own once OK is pressed, so the queue is still empty before the answer.
        Actions.SetAction("text|Welcome back!|url|https://blitzora.example/news?l=$LANG|N", true);

        var popup = host.Presenter.Last;
        Assert.Equal(("confirm", "user_action_text", "Welcome back!"), (popup.Kind, popup.Identifier, popup.Content));
        Assert.Contains(Log.RecentLines(), l => l.Contains("UserActionHandlers - HandleTextAction() Welcome back!", StringComparison.Ordinal));
        Assert.Equal(0, Actions.QueuedCount);

        host.Presenter.AnswerOk(popup);

        // Not forced and the queue is never activated by the game: it waits.
        Assert.Equal(1, Actions.QueuedCount);
        Assert.Empty(host.Opened);
        Assert.Contains(Log.RecentLines(), l => l.Contains("UserActionManager - SetAction() Enqueue action 'url|https://blitzora.example/news?l=$LANG|N'", StringComparison.Ordinal));

        Actions.Activate();
        // $LANG is filled in when the address is opened, not when the action is queued: the logged
        // text above still holds the placeholder.
        Assert.Equal(["https://blitzora.example/news?l=en"], host.Opened.Select(u => u.AbsoluteUri));
        Assert.Equal(0, Actions.QueuedCount);
    }

    [Theory]
    [InlineData("No")]
    [InlineData("Yes")]
    [InlineData(null)]
    public void ATextActionClosedOtherwiseDropsTheRest(string? result)
    {
        Actions.DoAction("text|Hi|url|https://blitzora.example/");
        host.Presenter.Answer(host.Presenter.Last, result == null ? null : new PopupResult(result));

        Assert.Equal(0, Actions.QueuedCount);
    }

    /// <summary>
    /// A third field of a path becomes the fragment, and a blank one is dropped. With nobody signed
    /// in, $USERID and $TOKEN leave empty places, giving "/u/?t=&amp;app=1".
    /// </summary>
    [Theory]
    [InlineData("path|terms", "https://play.blitzora.example/terms?", "")]
    [InlineData("path|privacy|cookies", "https://play.blitzora.example/privacy?", "#cookies")]
    [InlineData("path|support", "https://play.blitzora.example/support?", "")]
    [InlineData("path|rules| ", "https://play.blitzora.example/help?", "")]
    [InlineData("path|appStore", "https://play.blitzora.example/download?", "")]
    [InlineData("url|https://blitzora.example/u/$USERID?t=$TOKEN&app=$APPID", "https://blitzora.example/u/?t=&app=1", "")]
    [InlineData("url|https://blitzora.example/x|Y", "https://blitzora.example/x", "")]
    public void PathAndUrlActionsOpenTheirAddress(string action, string start, string fragment)
    {
        Actions.SetAction(action, true);

        var opened = Assert.Single(host.Opened).AbsoluteUri;
        Assert.StartsWith(start, opened, StringComparison.Ordinal);
        Assert.Equal(fragment, new Uri(opened).Fragment);
    }

    [Theory]
    [InlineData("path|elsewhere")]
    [InlineData("path")]
    [InlineData("url")]
    [InlineData("url|not an address")]
    [InlineData("refresh")]
    [InlineData("text")]
    [InlineData("dance|now")]
    public void ActionsWithNothingToDoDoNothing(string action)
    {
        Actions.SetAction(action, true);

        Assert.Empty(host.Opened);
        Assert.Empty(host.Presenter.Popups);
    }

    [Fact]
    public void AnUnknownCommandIsLoggedAndASecondRegistrationWarned()
    {
        Actions.DoAction("dance|now");
        Assert.Contains(Log.RecentLines(), l => l.Contains("UserActionManager - DoAction() No handler found for this command: 'dance'", StringComparison.Ordinal));

        var calls = 0;
        // The second handler does nothing but count its calls, so zero after the next "text"
        // action shows that the first registration was kept.
        Actions.RegisterActionHandler("text", _ => calls++);
        Assert.Contains(Log.RecentLines(), l => l.Contains("There is already a handler for action with command 'text'", StringComparison.Ordinal));
        Actions.DoAction("text|still the first");
        Assert.Equal(0, calls);
        Assert.Single(host.Presenter.Popups);
    }

    [Fact]
    public async Task TheBackendsLoginMessageArrivesAsAForcedTextAction()
    {
        var data = Path.Combine(host.Host.DataDirectory, "server");
        await using var server = await BlitzoraServer.StartEmbeddedAsync(data, new Dictionary<string, string?>
        {
            ["Backend:LoginMessage"] = "Season two starts today",
        });
        ApiManager.DefaultServerUrl = server.BaseAddress.ToString().TrimEnd('/');
        // ServerUrl wins over DefaultServerUrl, so the address set by the constructor has to go
        // before the embedded server can be reached.
        AppSettings.ServerUrl = null;

        host.SignIn();

        var popup = Assert.Single(host.Presenter.Popups);
        Assert.Equal(("user_action_text", "Season two starts today"), (popup.Identifier, popup.Content));
    }
}
