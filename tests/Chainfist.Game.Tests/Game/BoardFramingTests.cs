/*
 * Boots the game with chosen boards and measures in screen pixels where the board, its pieces and
 * its element bar end up. BoardOnScreen projects the board's backing through the puzzle camera and
 * widens the result by the element holders, PiecePixels measures the spacing of the pieces, and
 * AssertFramed judges both against the banner and the fighters' feet. Most tests boot, wait for
 * the player's turn and only then measure, because the board is parked out of view at other times.
 * The second class repeats the key limits on square boards, also while a turn plays out.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Puzzle;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>At the player's turn every board size sits between the fighters' feet and the advert banner.</summary>
public sealed class BoardFramingTests
{
    // Screen pixels from the bottom of the 540 x 960 window: the banner's top and the fighters' feet.
    private const float BannerTop = 960f - 900f, FeetLine = 960f - 480f;

    private static FightLevelEntry[] OneLevel() => new[] { new FightLevelEntry(Foe("Kenji", 100000)) };

    /// <summary>
    /// One case for each layout in the folder. The tests load the folder again and use the index on
    /// that list, so both loads must give the same order.
    /// </summary>
    public static TheoryData<int> ShippedLayouts()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelLoader.LoadFolder().Count; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// The bottom edge comes from the backing alone; the holders can only raise the top or widen
    /// the sides.
    /// </summary>
    private static (float bottom, float top, float left, float right) BoardOnScreen(GameFixture g)
    {
        var cam = g.Puzzle.RenderCam!;
        var backing = g.Puzzle.m_PuzzleBoard!.Find("Backing")!.GetComponent<SpriteRenderer>()!;
        var c = backing.transform.position;
        var size = backing.size!.Value;
        var half = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        var lo = cam.WorldToScreenPoint(c - half);
        var hi = cam.WorldToScreenPoint(c + half);
        float top = hi.Y, left = lo.X, right = hi.X;
        var fill = g.Puzzle.ElemPowerFill!;
        foreach (var holder in new[] { fill.FireHolder!, fill.WaterHolder!, fill.EarthHolder!, fill.AirHolder! })
        {
            // ScreenRect gives a corner and a size, measured upwards from the bottom, so y + h is
            // the holder's top edge.
            var (x, y, w, h) = holder.ScreenRect();
            top = MathF.Max(top, y + h);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + w);
        }
        return (lo.Y, top, left, right);
    }

    /// <summary>
    /// Measured from centre to centre of two neighbours in a row, so the gap between the pieces is
    /// included.
    /// </summary>
    private static float PiecePixels(GameFixture g) =>
        Vector2.Distance(g.ScreenOf(g.Grid.GetDotAtCoordinate(new GridCoordinates(0, 0))!), g.ScreenOf(g.Grid.GetDotAtCoordinate(new GridCoordinates(1, 0))!));

    // The board between the fighters' feet and the banner; its element bar too, unless the pieces are held at the
    // smallest readable size, when the bar alone may rise over the street.
    private static void AssertFramed(GameFixture g, string what)
    {
        var (bottom, top, left, right) = BoardOnScreen(g);
        var backing = g.Puzzle.m_PuzzleBoard!.Find("Backing")!.GetComponent<SpriteRenderer>()!;
        // Projected again because the top returned above already includes the element bar, and the
        // board itself has the stricter limit.
        float boardTop = g.Puzzle.RenderCam!.WorldToScreenPoint(backing.transform.position + new Vector3(0f, backing.size!.Value.Y * 0.5f, 0f)).Y;
        Assert.True(bottom >= BannerTop, $"{what}: the board's bottom edge at {bottom:0} px is behind the banner (top {BannerTop})");
        Assert.True(boardTop <= FeetLine + 1f, $"{what}: the board's top at {boardTop:0} px is over the fighters' feet ({FeetLine})");
        float piece = PiecePixels(g);
        // The bar may pass the feet line only when pieces are under 58 px: a top at 500 px is
        // accepted with pieces of 57 px and refused with 60.
        Assert.True(top <= FeetLine || piece < 58f, $"{what}: the element bar's top at {top:0} px is over the fighters' feet ({FeetLine}) though pieces are {piece:0.0} px");
        Assert.True(left >= 0f && right <= Screen.width, $"{what}: the board spans {left:0}..{right:0} px, wider than the window");
    }

    [Theory]
    [MemberData(nameof(ShippedLayouts))]
    public void Every_shipped_layout_lies_between_the_fighters_and_the_banner_at_the_players_turn(int index)
    {
        var boards = LevelLoader.LoadFolder();
        using var g = new GameFixture(levels: OneLevel(), boards: new() { boards[index] });
        g.Boot();
        g.WaitPlayerTurn();
        var level = boards[index];
        // The names cross over: ROW is the number of columns and COL the number of rows, so ROW 5
        // and COL 7 must give a grid 5 wide and 7 high.
        Assert.Equal((level.ROW, level.COL), (g.Grid.columns, g.Grid.rows));
        AssertFramed(g, $"level {index + 1} ({level.ROW} x {level.COL})");

        // Every shipped board is played with pieces a finger hits easily in the smallest window.
        Assert.True(PiecePixels(g) >= 56f, $"level {index + 1}: pieces are {PiecePixels(g):0.0} px");
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 9)]
    [InlineData(11, 6)]
    [InlineData(12, 12)]
    public void A_players_own_board_of_any_size_frames_and_its_hidden_places_stay_out_of_view(int columns, int rows)
    {
        DotType[] kinds = { DotType.FIRE, DotType.WATER, DotType.EARTH, DotType.AIR };
        // The kind moves on by one per cell and by one more per row. With 4 columns the second row
        // starts at (4 + 1) % 4 = 1, WATER; with 3 it starts at (3 + 1) % 4 = 0, FIRE again.
        var cells = Enumerable.Range(0, columns * rows).Select(i => kinds[(i + i / columns) % 4]).ToArray();
        using var g = new GameFixture(levels: OneLevel(), boards: new() { Board(columns, rows, cells) });
        g.Boot();
        g.WaitPlayerTurn();
        AssertFramed(g, $"{columns} x {rows}");

        // Out of view means the bar's top, above the board, is still below the window's bottom edge.
        var cam = g.Puzzle.RenderCam!;
        var board = g.Puzzle.m_PuzzleBoard!;
        float barAbove = g.Puzzle.ElementsUIPos!.localPosition.Y + 0.7f;
        foreach (var height in new[] { g.Puzzle.OutOfCameraPosition!.position.Y, g.Puzzle.ParkedHeight })
            Assert.True(cam.WorldToScreenPoint(new Vector3(0f, height + barAbove, 0f)).Y < 0f, $"a board parked at {height} shows");
        // In play the board must be above its parked height, which shows that the heights tested
        // above are not where it stands now.
        Assert.True(board.localPosition.Y > g.Puzzle.ParkedHeight);
    }

    [Fact]
    public void A_drag_on_a_seven_by_seven_board_selects_the_pieces_under_the_pointer_and_clears_them()
    {
        const DotType F = DotType.FIRE, W = DotType.WATER, E = DotType.EARTH, A = DotType.AIR, B = DotType.BREAKABLE;
        // Fire along the bottom, water along the top, and nothing else that touches its own kind.
        var board = Board(7, 7,
            F, F, F, F, F, F, F,
            E, A, E, A, E, A, E,
            B, B, B, B, B, B, B,
            A, E, A, E, A, E, A,
            B, B, B, B, B, B, B,
            E, A, E, A, E, A, E,
            W, W, W, W, W, W, W);
        using var g = new GameFixture(levels: OneLevel(), boards: new() { board });
        g.Boot();
        g.WaitPlayerTurn();

        var connected = new List<Dot>();
        // Records the pieces in the order they are connected, so the drag's path can be compared
        // as well as its outcome.
        g.Grid.Input.DotConnected.AddListener(d => connected.Add(d));
        var row = Enumerable.Range(0, 7).Select(c => g.At(c, 6)).ToArray();
        int before = g.Puzzle.session.dotsCleared;
        g.Drag(row);
        // Distinct drops a piece reported more than once but keeps the order of first appearance,
        // which must match the drag from left to right.
        Assert.Equal(row, connected.Distinct());
        Assert.True(g.Rt.StepUntil(() => g.Puzzle.session.dotsCleared >= before + 7, 300), "the top row's chain was not cleared");
        // The wait above accepts seven or more; this exact count catches a clear that took other
        // pieces along.
        Assert.Equal(before + 7, g.Puzzle.session.dotsCleared);
    }

    /// <summary>
    /// The highest index needs a folder of at least 13 layouts.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(12)]
    public void The_tutorial_hand_starts_and_ends_on_pieces_of_one_straight_chain(int index)
    {
        var boards = LevelLoader.LoadFolder();
        using var g = new GameFixture(levels: OneLevel(), boards: new() { boards[index] });
        g.Boot();
        g.WaitPlayerTurn();
        g.Rt.StepFrames(2);
        var board = g.Puzzle.m_PuzzleBoard!;
        // Compared on screen, through the camera that draws the board and tests the pointer.
        var cam = g.Puzzle.RenderCam!;
        var ends = new[] { board.Find("TutorialStart")!, board.Find("TutorialEnd")! }.Select(e =>
        {
            var p = cam.WorldToScreenPoint(e.position);
            var screen = new Vector2(p.X, p.Y);
            // Takes the piece nearest to the tutorial point; the 2 px limit below then makes sure
            // the point is really on it and not merely closest to it.
            var piece = g.Grid.dots.OrderBy(d => Vector2.Distance(g.ScreenOf(d), screen)).First();
            Assert.True(Vector2.Distance(g.ScreenOf(piece), screen) < 2f, $"tutorial point {e.name} is off its piece on level {index + 1}");
            return piece;
        }).ToArray();
        var (a, b) = (ends[0].coordinates, ends[1].coordinates);
        // Sign gives the direction of one step, and the longer side gives the number of steps.
        // From (1, 2) to (4, 5) that is direction (1, 1) and 3 steps.
        int dc = Math.Sign(b.column - a.column), dr = Math.Sign(b.row - a.row);
        int steps = Math.Max(Math.Abs(b.column - a.column), Math.Abs(b.row - a.row));
        // Only horizontal, vertical and exact diagonal lines pass. From (0, 0) to (2, 1) fails,
        // since both directions are used and 2 differs from 1.
        Assert.True(steps >= 1 && (dc == 0 || dr == 0 || Math.Abs(b.column - a.column) == Math.Abs(b.row - a.row)), "the drag is not a straight line of cells");
        // Both ends are included, so 3 steps visit 4 cells.
        var kinds = Enumerable.Range(0, steps + 1).Select(i => g.At(a.column + dc * i, a.row + dr * i).dotType).Distinct().ToList();
        Assert.Single(kinds);
        // A straight run of one kind could still be made of pieces that are no element, so the
        // kind is tested too.
        Assert.True(DotTypes.IsElement(kinds[0]));
    }

    [Fact]
    public void The_fighter_panels_stay_hidden_under_the_main_menu_and_show_once_play_starts()
    {
        using var g = new GameFixture(levels: OneLevel(), boards: new() { FireRowBoard() });
        g.Boot(pressPlay: false);
        g.Rt.StepSeconds(0.5f);
        var panels = g.Ui.m_ProfilesCanvasGroup!;
        Assert.Equal(0f, panels.alpha);
        // Being direct children of the group, the panels fade with its alpha, so the one value
        // checked here covers them all.
        Assert.All(g.Ui.PlayerProfiles, p => Assert.Same(panels.transform, p.transform.parent));
        g.PressPlay();
        // Gives the panels time to fade in; the alpha is then compared to three decimals.
        g.Rt.StepSeconds(0.6f);
        Assert.Equal(1f, panels.alpha, 3);
    }
}

/// <summary>The board stays readable in play: never behind the banner, and big enough pieces on the largest boards.</summary>
public sealed class BoardInViewTests
{
    private const float BannerTop = 960f - 900f;

    private static GameFixture SevenBySeven() => Square(7);

    /// <summary>
    /// Returns a booted game that is already waiting for the player. The caller owns it and has to
    /// dispose of it.
    /// </summary>
    private static GameFixture Square(int n)
    {
        DotType[] kinds = { DotType.FIRE, DotType.WATER, DotType.EARTH, DotType.AIR };
        // Same pattern as on the boards above: for n = 7 the second row starts at (7 + 1) % 4 = 0,
        // so each column is of one kind, while for n = 5 it starts at 2, EARTH.
        var cells = Enumerable.Range(0, n * n).Select(i => kinds[(i + i / n) % 4]).ToArray();
        var g = new GameFixture(levels: new[] { new FightLevelEntry(Foe("Wall", 100000, damage: 5)) }, boards: new() { Board(n, n, cells) });
        g.Boot();
        g.WaitPlayerTurn();
        return g;
    }

    [Fact]
    public void Pieces_of_a_seven_by_seven_board_are_at_least_56_px_in_a_540_by_960_window()
    {
        using var g = SevenBySeven();
        // The limit of 56 px means something only at this window size, so the size is checked
        // first.
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        float step = Vector2.Distance(g.ScreenOf(g.At(0, 0)), g.ScreenOf(g.At(1, 0)));
        Assert.True(step >= 56f, $"pieces are {step:0.0} px apart; size {g.Puzzle.RenderCam!.orthographicSize} step {g.Grid.dotSize + g.Grid.dotSpacing} scale {g.Grid.transform.lossyScale}");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void The_board_never_sits_behind_the_banner_while_the_blows_land(int n)
    {
        using var g = Square(n);
        var cam = g.Puzzle.RenderCam!;
        var backing = g.Puzzle.m_PuzzleBoard!.Find("Backing")!.GetComponent<SpriteRenderer>()!;
        // Keeps the lowest edge over all frames, so a short dip counts even if the board is back
        // in place at the end.
        float lowest = float.MaxValue;
        g.Drag(g.At(0, 0), g.At(1, 1));
        // Runs until the turn leaves player 0, or for ten seconds at most.
        for (int i = 0; i < 600 && g.Fight.CurrentPlayerIndex == 0; i++)
        {
            g.Rt.Step(1 / 60f);
            // Worked out anew in each frame, because the board may move while the turn plays out.
            var bottom = backing.transform.position - new Vector3(0f, backing.size!.Value.Y * 0.5f, 0f);
            lowest = MathF.Min(lowest, cam.WorldToScreenPoint(bottom).Y);
        }
        Assert.True(lowest >= BannerTop - 1f, $"the board's bottom went down to {lowest:0} px, behind the banner (top {BannerTop})");
    }
}
