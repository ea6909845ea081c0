/*
 * Checks how a launch either becomes the listening game or passes its link to the one already
 * listening. Tests call SingleInstance.Start on a path below a temporary folder: the first call
 * returns an instance that owns the socket, and later calls on the same path report HandedOver and
 * return null. Links reach the test through the received queue, which the listener's callback
 * fills and TryTake empties with a wait. xUnit builds a new object for each test and theory row,
 * so neither folder nor queue is shared. Tests that open sockets return at once, and so pass, on
 * systems other than Linux.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

/// <summary>One game per user over a real Unix socket in a temporary folder: hand-over, stale sockets, bad input.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("bz-si-").FullName;
    /// <summary>
    /// A blocking queue, so a test can wait for a link that the listener delivers at its own pace
    /// instead of polling.
    /// </summary>
    private readonly BlockingCollection<string> received = [];

    public void Dispose()
    {
        received.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void ALaterLaunchHandsItsLinkToTheRunningGame()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(root, "blitzora.sock");
        // Starting with no link queues nothing: the first item taken below is the first
        // handed-over link.
        Assert.Equal(SingleInstance.Outcome.Listening, SingleInstance.Start(path, null, received.Add, out var running));
        using (running)
        {
            Assert.NotNull(running);

            // Only its user may connect.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // Both link forms arrive unchanged, while a launch without a link arrives as an empty
            // string. Each pass takes its item before the next launch, so the results cannot mix.
            foreach (var link in new[] { "blitzora://go/join/ABCD", null, "https://play.example/go/join/XY12" })
            {
                // The second launch's own callback must stay silent, because the link belongs to
                // the running game's callback.
                Assert.Equal(SingleInstance.Outcome.HandedOver, SingleInstance.Start(path, link, _ => Assert.Fail("a second listener"), out var second));
                Assert.Null(second);
                Assert.True(received.TryTake(out var got, TimeSpan.FromSeconds(10)));
                Assert.Equal(link ?? string.Empty, got);
            }

            // A launch whose argument is no link of the game's only brings the window forward.
            Assert.Equal(SingleInstance.Outcome.HandedOver, SingleInstance.Start(path, "file:///etc/passwd", _ => { }, out _));
            // The launch still counts as handed over, but its argument is replaced by an empty
            // string before the game sees it.
            Assert.True(received.TryTake(out var plain, TimeSpan.FromSeconds(10)));
            Assert.Equal(string.Empty, plain);
        }

        // Gone with the game: the next launch is the running one.
        Assert.False(File.Exists(path));
        Assert.Equal(SingleInstance.Outcome.Listening, SingleInstance.Start(path, null, received.Add, out var next));
        // Disposed here so that the listener is gone before the test's Dispose deletes the folder.
        next!.Dispose();
    }

    [Fact]
    public void ASocketLeftByACrashedGameIsReplaced()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(root, "blitzora.sock");

        // A bound socket's file with nobody behind it, as a killed game leaves it (a socket closed normally takes
        // its file along, so it is moved out of the way first).
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            var bound = Path.Combine(root, "bound.sock");
            dead.Bind(new UnixDomainSocketEndPoint(bound));
            File.Move(bound, path);
        }

        // Confirms that the file outlived its socket; otherwise the start below would only prove
        // that an unused path works.
        Assert.True(File.Exists(path));
        Assert.Equal(SingleInstance.Outcome.Listening, SingleInstance.Start(path, "blitzora://go/join/ZZ", received.Add, out var instance));
        using (instance)
        {
            Assert.Equal(SingleInstance.Outcome.HandedOver, SingleInstance.Start(path, "blitzora://go/join/QQ", _ => { }, out _));
            // The first item is the second launch's link, so the listener's own start link is not
            // sent through the callback; the caller already has it.
            Assert.True(received.TryTake(out var got, TimeSpan.FromSeconds(10)));
            Assert.Equal("blitzora://go/join/QQ", got);
        }
    }

    /// <summary>
    /// Each row breaks one rule. The long one exceeds the limit by its prefix, since the repeated
    /// letter alone already fills MaxMessageBytes. The last holds a well-formed link but no
    /// newline, so the listener cannot tell that the message is complete and has to give up by
    /// itself.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages() => new()
    {
        { "not a link", Encoding.UTF8.GetBytes("rm -rf ~\n") },
        { "another scheme", Encoding.UTF8.GetBytes("javascript:alert(1)\n") },
        { "control characters", Encoding.UTF8.GetBytes("blitzora://go/join/A\u0007B\n") },
        { "not UTF-8", [0x62, 0xff, 0xfe, 0x0a] },
        { "too long", Encoding.UTF8.GetBytes("blitzora://go/join/" + new string('A', SingleInstance.MaxMessageBytes) + "\n") },
        { "no end of line", Encoding.UTF8.GetBytes("blitzora://go/join/ABCD") },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void MessagesThatAreNoLinkAreDroppedAndTheGameGoesOn(string kind, byte[] message)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(root, "blitzora.sock");
        // Timeout is static, so the old value is kept and put back in the finally block even when
        // an assertion fails.
        var previous = SingleInstance.Timeout;
        // Short enough for the row without a newline to end well inside the peer's 5 second
        // receive limit.
        SingleInstance.Timeout = TimeSpan.FromMilliseconds(300);
        try
        {
            Assert.Equal(SingleInstance.Outcome.Listening, SingleInstance.Start(path, null, received.Add, out var instance));
            using (instance)
            {
                using (var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    peer.Connect(new UnixDomainSocketEndPoint(path));
                    peer.Send(message);
                    peer.ReceiveTimeout = 5000;
                    var answer = new byte[64];
                    // Waits until the listener has dealt with the message. If it neither answers
                    // nor closes within the limit, Receive throws and the test fails.
                    var read = peer.Receive(answer);
                    // Two endings are accepted: the connection closed without a reply (0 bytes
                    // read) or an explicit refusal. The row's name is the failure message.
                    Assert.True(read == 0 || Encoding.UTF8.GetString(answer, 0, read) == "refused\n", kind);
                }

                // Nothing reached the game, and it still takes a good link.
                Assert.Equal(SingleInstance.Outcome.HandedOver, SingleInstance.Start(path, "blitzora://go/join/OK", _ => { }, out _));
                Assert.True(received.TryTake(out var got, TimeSpan.FromSeconds(10)), kind);
                Assert.Equal("blitzora://go/join/OK", got);
                // The good link was the only item, so the bad message produced not even an empty
                // entry.
                Assert.Empty(received);
            }
        }
        finally
        {
            SingleInstance.Timeout = previous;
        }
    }

    [Fact]
    public void TheSocketLivesInTheRuntimeFolderElseInAPrivateFolderOfTheData()
    {
        var data = Path.Combine(root, "data");
        // The root stands in for an existing runtime folder, and the socket file goes directly
        // into it. Its name depends on the data folder: another data folder gives another path,
        // the same one gives the same path, so games with separate data do not meet.
        var inRuntime = SingleInstance.DefaultSocketPath(root, data);
        Assert.Equal(root, Path.GetDirectoryName(inRuntime));
        Assert.NotEqual(inRuntime, SingleInstance.DefaultSocketPath(root, Path.Combine(root, "other data")));
        Assert.Equal(inRuntime, SingleInstance.DefaultSocketPath(root, data));

        // A runtime folder that is null, empty, relative or absent is rejected, and the path falls
        // back to "run" below the data folder.
        foreach (var runtime in new[] { null, string.Empty, "relative", Path.Combine(root, "missing") })
        {
            Assert.Equal(Path.Combine(data, "run", SingleInstance.SocketName), SingleInstance.DefaultSocketPath(runtime, data));
        }

        if (OperatingSystem.IsLinux())
        {
            var path = SingleInstance.DefaultSocketPath(null, data);
            Assert.Equal(SingleInstance.Outcome.Listening, SingleInstance.Start(path, null, received.Add, out var instance));
            instance!.Dispose();
            // The data folder did not exist before, so "run" was created on the way, with access
            // for its user only (0700).
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(data, "run")));
        }

        // A path a Unix socket cannot hold: the game runs without one rather than failing.
        var deep = Path.Combine(root, new string('d', 120), SingleInstance.SocketName);
        // Linux limits a socket path to 108 bytes, and the folder name alone has 120 characters.
        Assert.Equal(SingleInstance.Outcome.Unavailable, SingleInstance.Start(deep, null, received.Add, out var none));
        Assert.Null(none);
    }
}
