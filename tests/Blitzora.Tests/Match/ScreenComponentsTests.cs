/*
 * Runs small match-screen components on a headless host, with a recording backend in place of real
 * sound. The constructor resets the shared statics and builds a canvas; each test hangs its
 * components on it, advances the host's clock and reads the result. Dispose puts the statics and
 * the audio back, since they outlive the test.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The small components of the match screen: turning, delayed sounds, copied pictures, player labels, markers.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenComponentsTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);
    private readonly RecordingAudio audio = new();
    private readonly Canvas canvas;

    public ScreenComponentsTests()
    {
        GameStatics.ResetAll();
        Audio.Register("test_ding", SoundSynth.Tone(500, 0.05f));
        Audio.Reset(audio);
        canvas = Canvas.Create("Screen", 0, host.World);
    }

    public void Dispose()
    {
        // A silent backend replaces the recorder, so sounds played later no longer reach this
        // test's list.
        Audio.Reset(new SilentAudioBackend());
        GameStatics.ResetAll();
        host.Dispose();
    }

    /// <summary>
    /// The angle is rate × speed × seconds: 90 × 2 × 0.5 gives 90. A full turn is taken off, so 200
    /// × 1 × 2 = 400 reads as 40, while -30 stays negative.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 0.5f, 45f)]
    [InlineData(90f, 2f, 0.5f, 90f)]
    [InlineData(-30f, 1f, 1f, -30f)]
    [InlineData(200f, 1f, 2f, 40f)]
    public void RotationTurnsByItsValuesTimesTheSpeed(float perSecond, float speed, float seconds, float expected)
    {
        var rect = RectTransform.Create("Turning", canvas.GameObject);
        var rotation = rect.GameObject.AddComponent<Rotation>();
        rotation.Values = new Vector3(0, 0, perSecond);
        rotation.SetSpeed(speed);
        host.Run(seconds, 0.05f);
        Assert.Equal(expected, rect.Rotation, 1);
    }

    [Fact]
    public void SoundPlayerPlaysAfterItsDelayEachTimeItIsEnabledAndNotOnceDisabled()
    {
        var rect = RectTransform.Create("Sound", canvas.GameObject);
        // The object is inactive while the component is added and filled in, so its first enabling
        // already sees the sound, volume and delay.
        rect.GameObject.SetActive(false);
        var player = rect.GameObject.AddComponent<SoundPlayer>();
        player.SoundName = "test_ding";
        player.Volume = 0.5f;
        player.Delay = 0.3f;
        rect.GameObject.SetActive(true);
        host.Run(0.2, 0.05f);
        Assert.Empty(audio.Volumes);
        // The clock goes from 0.2 s to 0.4 s and passes the 0.3 s delay, which gives one play at
        // volume 0.5.
        host.Run(0.2, 0.05f);
        Assert.Equal([0.5f], audio.Volumes);

        // Disabled before its delay: never plays; enabled again: plays again.
        rect.GameObject.SetActive(false);
        rect.GameObject.SetActive(true);
        // Only 0.1 s of the delay has run when the object is disabled; the 0.5 s that follow would
        // expose a timer left running.
        host.Run(0.1, 0.05f);
        rect.GameObject.SetActive(false);
        host.Run(0.5, 0.05f);
        Assert.Single(audio.Volumes);
        rect.GameObject.SetActive(true);
        host.Run(0.4, 0.05f);
        Assert.Equal(2, audio.Volumes.Count);
    }

    [Fact]
    public void PlayerLabelsShowTheNameAndScoreAndMarkersShowByOpacity()
    {
        var player = new Player("p1", "Zoé", 12, "12|", 3, false) { Score = 1250 };
        Text Label(string name) => RectTransform.Create(name, canvas.GameObject).GameObject.AddComponent<Text>();

        var ui = RectTransform.Create("PlayerUI", canvas.GameObject).GameObject.AddComponent<PlayerUI>();
        ui.NameText = Label("Name");
        ui.ScoreText = Label("Score");
        ui.SetPlayer(player);
        Assert.Equal(("Zoé", "1250"), (ui.NameText.Content, ui.ScoreText.Content));

        var source = RectTransform.Create("Source", canvas.GameObject).GameObject.AddComponent<Image>();
        source.Color = Color.FromHex("#FF8800");
        var controller = RectTransform.Create("Animated", canvas.GameObject).GameObject.AddComponent<AnimationControllerUI>();
        controller.Target = controller.GameObject.AddComponent<Image>();
        controller.Source = source;
        controller.NameText = Label("AnimatedName");
        controller.SetPlayer(player);
        // The picture's colour is copied during a frame, so a step is needed before reading it.
        // The second colour shows that the copy follows later changes too.
        host.Step();
        Assert.Equal(source.Color, controller.Target.Color);
        Assert.Equal("Zoé", controller.NameText.Content);
        source.Color = Color.FromHex("#0088FF");
        host.Step();
        Assert.Equal(source.Color, controller.Target.Color);

        var marker = RectTransform.Create("Marker", canvas.GameObject).GameObject.AddComponent<PlayerPositionElementUI>();
        // The marker is hidden before it gets its player, which shows that SetPlayer does not
        // reveal it; Show does.
        marker.Hide();
        marker.SetPlayer(player);
        Assert.False(marker.IsShown);
        marker.Show();
        Assert.True(marker.IsShown);
    }
}
