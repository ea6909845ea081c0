/*
 * Renders posed mascots into sheets and measures pixels to prove that the animations look
 * different where they should. A test opens a SheetFixture, whose Strip method lays out one avatar
 * per frame, lets the test's delegate pose it and returns the rendered snapshot. The helpers then
 * treat the picture as numbered cells, using Left and Top to find a cell's corner before counting,
 * comparing or averaging its pixels. The layout in Strip and the cell arithmetic must agree,
 * because a cell number is also the frame number.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>
/// Contact sheets of the mascot's animations: eight frames over each state's clip, four to a row, rendered to PNG and
/// checked by their pixels (the frames change, eyes shut, flames burn and die out, the burst spreads).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AvatarAnimationRenderTests
{
    private const int Frames = 8;
    private const int Columns = 4;
    private const int SheetWidth = 1200;
    // Whole pixels per cell, so two cells with one pose draw the same pixels.
    private const int SheetHeight = 600;
    /// <summary>
    /// With 1200 by 600 pixels this gives cells of 300 by 300. The two in CellHeight is the number
    /// of rows, so it has to change along with Frames or Columns.
    /// </summary>
    private const int CellWidth = SheetWidth / Columns;
    private const int CellHeight = SheetHeight / 2;

    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots", "avatar-animations");

    public static TheoryData<string, int> States()
    {
        var data = new TheoryData<string, int>();
        // States come from AvatarAnimations.All, so a newly added animation is tested at evolution
        // 9 without a change here.
        foreach (var state in AvatarAnimations.All)
        {
            data.Add(state, 9);
        }

        // The frenzy run is tested at evolution 2 as well as at 9.
        data.Add(AvatarAnimations.FrenzyRun, 2);
        return data;
    }

    /// <summary>Every state moves the mascot: each frame differs from the one before in a good number of pixels.</summary>
    [Theory]
    [MemberData(nameof(States))]
    public void EachStateMovesTheMascot(string state, int evol)
    {
        using var fixture = new SheetFixture();
        // Dividing by Frames stops the strip at 7/8 of the clip, so a looping state does not draw
        // its first pose again at the end.
        var shot = fixture.Strip($"{state}-evol{evol}", evol, (avatar, f) => avatar.ShowPose(state, f / (float)Frames));

        // Idle moves little, so a step needs just 40 changed pixels to count, against 150 for the
        // others.
        var minimum = state == AvatarAnimations.Idle ? 40 : 150;
        // Eight frames give seven steps, of which at least five must change the picture.
        var moving = 0;
        for (var f = 1; f < Frames; f++)
        {
            if (DifferingPixels(shot, f - 1, f) >= minimum)
            {
                moving++;
            }
        }

        // A one-shot state may hold still at its very end; loops and one-shots both change over most of the strip.
        Assert.True(moving >= Frames - 3, $"{state}: only {moving} of {Frames - 1} frame steps change the picture");
    }

    [Fact]
    public void BlinkShutsTheEyesHalfWay()
    {
        using var fixture = new SheetFixture();
        // Dividing by Frames - 1 makes the last cell reach progress 1, so the strip covers the
        // whole blink from open to open.
        var shot = fixture.Strip("blink", 9, (avatar, f) => avatar.ShowPose(AvatarAnimations.Idle, 0f, blinkProgress: f / (float)(Frames - 1)));

        // White of the eyes: plenty when open (first and last frame), almost none when shut in the middle.
        var open = WhitePixels(shot, 0);
        // With eight frames no cell falls exactly on one half: cells 3 and 4 are at 3/7 and 4/7,
        // and the smaller count is taken as the shut eye.
        var shut = Math.Min(WhitePixels(shot, 3), WhitePixels(shot, 4));
        Assert.True(open > 200, $"open eyes show {open} white pixels");
        Assert.True(shut < open / 4, $"shut eyes still show {shut} of {open} white pixels");
        // The eyes must open again, allowing the last frame up to a quarter fewer white pixels
        // than the first.
        Assert.True(WhitePixels(shot, Frames - 1) > open * 3 / 4);
    }

    [Fact]
    public void BurnFlamesDieIntoASingedMascot()
    {
        using var fixture = new SheetFixture();
        var shot = fixture.Strip("burn-detail", 9, (avatar, f) => avatar.ShowPose(AvatarAnimations.Burn, f / (float)(Frames - 1)));
        // The same mascot at rest is the baseline, since its own dark pixels would otherwise be
        // counted as ash.
        var calm = fixture.Strip("burn-before", 9, (avatar, _) => avatar.ShowPose(AvatarAnimations.Idle, 0f));

        static bool Flame(Color c) => c.R > 0.9f && c.G is > 0.3f and < 0.95f && c.B < 0.35f;
        // Ash is dark and close to grey: the limit on the gap between red and blue keeps out dark
        // but clearly coloured pixels.
        static bool Ash(Color c) => c.R < 0.35f && c.G < 0.35f && c.B < 0.35f && MathF.Abs(c.R - c.B) < 0.12f;

        // Cell 1 is one seventh into the burn, when the flames should already be up; the last cell
        // is its very end.
        var flamesEarly = CountInCell(shot, 1, Flame);
        var flamesLate = CountInCell(shot, Frames - 1, Flame);
        Assert.True(flamesEarly > 400, $"{flamesEarly} flame pixels at the start of the burn");
        Assert.True(flamesLate < flamesEarly / 5, $"{flamesLate} flame pixels left at the end");
        Assert.True(CountInCell(shot, Frames - 1, Ash) > CountInCell(calm, Frames - 1, Ash) + 400, "the burnt mascot is not ashen");
    }

    [Fact]
    public void GhostBurstSpreadsAndFades()
    {
        using var fixture = new SheetFixture();
        var shot = fixture.Strip("ghost-burst", 9, (avatar, f) => avatar.ShowPose(AvatarAnimations.Idle, 0f, puffProgress: f / (float)(Frames - 1)));
        var calm = fixture.Strip("ghost-before", 9, (avatar, _) => avatar.ShowPose(AvatarAnimations.Idle, 0f));

        // Cell 2 is at 2/7 of the burst and is compared with the same cell of the calm sheet, so
        // the burst is the only intended difference.
        Assert.True(DifferingPixels(shot, calm, 2) > 500, "no burst around the mascot");
        // At progress 1 the picture must be almost back to the calm one; fewer than 60 pixels are
        // allowed as tolerance.
        Assert.True(DifferingPixels(shot, calm, Frames - 1) < 60, "the burst leaves a trace");
    }

    /// <summary>The run leans and looks the way the avatar goes.</summary>
    [Fact]
    public void RunFacesTheWayOfTravel()
    {
        using var fixture = new SheetFixture();
        var shot = fixture.Strip("run-facing", 9, (avatar, f) =>
        {
            // Cells 0 to 3 face right and 4 to 7 face left, all in the same run pose, so facing is
            // the only thing that varies.
            avatar.Facing = f < Frames / 2 ? 1f : -1f;
            avatar.ShowPose(AvatarAnimations.Run, 0f);
        });

        // Two cells with the same pose and facing act as a control: they show how little the
        // cell's position alone changes, which gives the 300 pixels below their meaning.
        var same = DifferingPixels(shot, 0, 1);
        Assert.True(same < 60, $"{same} pixels differ between two frames of one pose");
        Assert.True(DifferingPixels(shot, 0, Frames - 1) > 300);
        static bool Ink(Color c) => c.R < 0.2f && c.G < 0.2f && c.B < 0.3f;
        var right = CentreX(shot, 0, Ink);
        var left = CentreX(shot, Frames - 1, Ink);
        // The centres are measured from each cell's own left edge, so they can be compared
        // although the cells lie in different columns.
        Assert.True(right > left + 4, $"pupils at {right} facing right, {left} facing left");
    }

    private static int DifferingPixels(Snapshot shot, int a, int b) => DifferingPixels(shot, shot, a, b);

    private static int DifferingPixels(Snapshot one, Snapshot other, int cell) => DifferingPixels(one, other, cell, cell);

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 0.15. A change of
    /// 0.1 in two channels counts, while 0.1 in one channel alone does not, which absorbs small
    /// rendering noise.
    /// </summary>
    private static int DifferingPixels(Snapshot one, Snapshot other, int a, int b)
    {
        var count = 0;
        for (var y = 0; y < CellHeight; y++)
        {
            for (var x = 0; x < CellWidth; x++)
            {
                var p = one.GetPixel(Left(a) + x, Top(a) + y);
                var q = other.GetPixel(Left(b) + x, Top(b) + y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.15f)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static int WhitePixels(Snapshot shot, int cell) => CountInCell(shot, cell, c => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f);

    private static int CountInCell(Snapshot shot, int cell, Func<Color, bool> predicate) =>
        shot.CountPixels(Left(cell), Top(cell), Left(cell) + CellWidth, Top(cell) + CellHeight, predicate);

    /// <summary>
    /// Cells run left to right, then down. Cell 5 is in column 1 of row 1, so its corner is at x
    /// 300 and y 300.
    /// </summary>
    private static int Left(int cell) => cell % Columns * CellWidth;

    private static int Top(int cell) => cell / Columns * CellHeight;

    /// <summary>
    /// Average x of the matching pixels, relative to the cell. It returns 0 when nothing matches,
    /// which reads the same as the left edge.
    /// </summary>
    private static float CentreX(Snapshot shot, int cell, Func<Color, bool> predicate)
    {
        float sum = 0;
        var count = 0;
        for (var y = 0; y < CellHeight; y++)
        {
            for (var x = 0; x < CellWidth; x++)
            {
                if (predicate(shot.GetPixel(Left(cell) + x, Top(cell) + y)))
                {
                    sum += x;
                    count++;
                }
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    /// <summary>
    /// Deriving from PopupTestBase supplies the Host. Being a nested helper, it is created and
    /// disposed inside each test with a using declaration.
    /// </summary>
    private sealed class SheetFixture : PopupTestBase
    {
        /// <summary>One strip of <see cref="Frames"/> avatars, each posed by <paramref name="pose"/> with its frame number.</summary>
        public Snapshot Strip(string name, int evol, Action<Avatar, int> pose)
        {
            var world = Host.World;
            var screen = Canvas.Create("Sheet " + name, 0, world).GameObject;
            var bg = RectTransform.Create("Background", screen);
            bg.Stretch();
            bg.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
            // Layout is in canvas units, not pixels, so the cell size is worked out from the
            // canvas that matches the sheet's proportions.
            var cellWidth = Display.CanvasWidthFor(SheetWidth, SheetHeight) / Columns;
            var cellHeight = Display.CanvasHeight / 2;
            for (var f = 0; f < Frames; f++)
            {
                var avatar = Avatar.Create(evol, screen, 40);
                // The avatar must not animate by itself, or it could leave the pose that the test
                // sets.
                avatar.Animated = false;
                var rect = avatar.GameObject.RectTransform!;
                // Frame 5 lands at 1.5 cell widths and 1.58 cell heights, the same column and row
                // that Left and Top compute for it in pixels.
                var centre = new Vector2((f % Columns + 0.5f) * cellWidth, ((f / Columns) + 0.58f) * cellHeight);
                rect.Place(Vector2.Zero, Avatar.DefaultSize, centre, new Vector2(0.5f, 0.5f));
                rect.Scale = new Vector2(2.2f, 2.2f);
                pose(avatar, f);
            }

            var shot = UiSnapshot.RenderToPng(world, SheetWidth, SheetHeight, Path.Combine(OutputDirectory, name + ".png"));
            // A fixture may draw several strips in the same world, so the finished sheet has to go
            // before the next one is rendered.
            screen.Destroy();
            return shot;
        }
    }
}
