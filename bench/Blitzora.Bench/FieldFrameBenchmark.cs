using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Bench;

/// <summary>
/// One frame of the answer field during a question: 16 animated mascots running between answer zones, reacting,
/// emoting, one burning and one glued, updated on the frame loop and drawn off-screen at 1600x900. Steady-state
/// frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FieldFrameBenchmark : OffscreenFrameBench
{
    public const int Avatars = 16;

    private readonly List<PlayerController> players = [];
    private long frame;

    /// <summary>Off: only the animations play (no moves, reactions or emotes, so no sounds start).</summary>
    [Params(true, false)]
    public bool Drive { get; set; } = true;

    protected override int WarmupFrames => 600;

    [Benchmark(Description = "field update only, 16 animated avatars")]
    public void Update() => Step();

    [Benchmark(Description = "field update + draw into a null renderer")]
    public void FrameWithoutGpu()
    {
        Step();
        DrawWithoutGpu();
    }

    [Benchmark(Description = "field update + draw, 16 animated avatars")]
    public void Frame()
    {
        Step();
        DrawOffscreen();
    }

    protected override void BeforeStep()
    {
        if (Drive)
        {
            DriveField();
        }
    }

    // Like the answer phase of a question: avatars change answers, react at the results and emote while they wait.
    private void DriveField()
    {
        frame++;
        for (var i = 2; i < players.Count; i++)
        {
            var player = players[i];
            var phase = (frame + (i * 37)) % 240;
            if (phase == 0)
            {
                var zone = (int)((frame / 240 + i) % 4);
                player.Move(zone + 1, Zone(zone, i), i % 3 == 0, false);
            }
            else if (phase == 150 && !player.IsMoving)
            {
                player.ShowMessage(i % 2 == 0 ? "[happy]" : "[angry]");
            }
            else if (phase == 200 && !player.IsMoving)
            {
                player.TriggerAnimation(i % 2 == 0 ? "happy" : "sad", 0);
            }
        }
    }

    private static Vector2 Zone(int zone, int i) =>
        new(500 + (zone * 1300) + ((i % 4) * 150), 1500 + ((i / 4) * 220));

    protected override void BuildScene(World world)
    {
        var canvas = Canvas.Create("Field", 0, world);
        var background = RectTransform.Create("Background", canvas.GameObject);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
        for (var i = 0; i < Avatars; i++)
        {
            var player = new Player("p" + i, "Player" + i, i * 16, string.Empty, 1 + (i % 12), i == 0);
            var controller = PlayerController.Create(canvas.GameObject, player, 900f);
            controller.GameObject.RectTransform!.AnchoredPosition = Zone(i % 4, i);
            players.Add(controller);
        }

        players[0].AvatarView!.SetRandom(new Random(3));
        players[1].Burn();
        players[0].ShowGlue();
    }
}
