/*
 * Draws the report form in four states and saves each as a PNG named after the state and language.
 * The states build on each other: "filled" adds text to "empty", "sending" submits it, and "toast"
 * then shows a message and closes the form. An adapter that never calls back keeps the form in its
 * sending state for as long as the picture needs. Besides writing the images, the test checks the
 * submit button and one pixel of the panel.
 */
using Blitzora.Platform;
using Blitzora.Tests.Api;
using Kelvane.BugReport;
using Kelvane.Localization;

namespace Blitzora.Tests.Framework.BugReport;

/// <summary>The report form and its toast drawn off-screen in their states, in English and French.</summary>
[Collection(EngineCollection.Name)]
public sealed class BugReportRenderTests : IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    private readonly ApiTestHost host = new();

    public void Dispose()
    {
        ScreenCapture.Current = new OffscreenScreenCapture();
        host.Dispose();
    }

    [Theory]
    [InlineData("empty", DeviceLanguage.English)]
    [InlineData("empty", DeviceLanguage.French)]
    [InlineData("filled", DeviceLanguage.English)]
    [InlineData("filled", DeviceLanguage.French)]
    [InlineData("sending", DeviceLanguage.English)]
    [InlineData("sending", DeviceLanguage.French)]
    [InlineData("toast", DeviceLanguage.French)]
    public void Renders(string state, DeviceLanguage language)
    {
        // A null snapshot means the report carries on without a picture, so the rendering doesn't
        // depend on a capture.
        ScreenCapture.Current = new NoCapture();
        var scene = Canvas.Create("Scene", 0, host.Host.World);
        var field = RectTransform.Create("Field", scene.GameObject);
        field.Stretch();
        field.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
        var texts = new BugReportLocalization(BugReportLocalization.LoadShipped(), language);
        var manager = BugReportManager.Create(new NeverAnswers(), null, texts, null, host.Host.World);
        manager.ShowBugReportForm();
        // The form is read on the next line, so it has to have opened within this time.
        host.Run(0.6);
        var form = manager.CurrentForm!;
        if (state != "empty")
        {
            form.EmailInput.Value = "ann@example.com";
            form.CommentInput.Value = language == DeviceLanguage.French ? "Les réponses ont disparu après la troisième question." : "The answers vanished after the third question.";
        }

        if (state is "sending" or "toast")
        {
            form.Submit();
            host.Run(0.25);
        }

        if (state == "toast")
        {
            // Shown by hand, since NeverAnswers gives the manager no result to announce.
            BugReportToaster.Show(texts.Localize(BugReportTextKeys.CooldownFailedMessage), 2);
            form.Close();
            host.Run(0.4);
        }

        var name = language == DeviceLanguage.French ? "fr" : "en";
        var shot = UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"bugreport-{state}-{name}.png"));
        if (state != "toast")
        {
            // Only "filled" leaves the button enabled: "empty" has no valid input and "sending"
            // locks the form. The toast state is left out because its form is closed.
            Assert.Equal(state == "filled", form.SubmitButton.Interactable);
            var panel = form.Panel.WorldRect;
            // Samples a point 30 units in from the panel's left edge at half its height, where the
            // plain panel colour is expected.
            Platform.UiRenderTests.AssertNear(Color.FromHex("#FBFAFF"), shot.GetPixelAtCanvas(new System.Numerics.Vector2(panel.X + 30, panel.Center.Y)));
        }
    }

    private sealed class NoCapture : IScreenCapture
    {
        public void CaptureEndOfFrame(Action<Snapshot?> done) => done(null);
    }

    private sealed class NeverAnswers : IBugReportAdapter
    {
        public void SendReport(BugReportContent report, Action<bool> done)
        {
        }
    }
}
