using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Game;

/// <summary>Presses keys and pad buttons through the key model, a frame at a time, as a player's hands would.</summary>
public sealed class KeyHands(Runtime rt, bool pad)
{
    private KeyboardInput Keys => KeyboardInput.Of(rt);
    public string Chain => pad ? "PadA" : "Space";
    public string Confirm => pad ? "PadA" : "Enter";

    public void Tap(params string[] keys)
    {
        foreach (var k in keys) Keys.Tap(k);
        rt.Step(1 / 60f);
    }

    public void Hold(string key) { Keys.Press(key); rt.Step(1 / 60f); }
    public void Let(string key) { Keys.Release(key); rt.Step(1 / 60f); }

    /// <summary>One cell's step: a diagonal key on the keyboard, two d-pad buttons at once on a pad.</summary>
    public void Step(int dx, int dy)
    {
        if (pad)
        {
            var keys = new List<string>();
            if (dx != 0) keys.Add(dx > 0 ? "PadRight" : "PadLeft");
            if (dy != 0) keys.Add(dy > 0 ? "PadUp" : "PadDown");
            Tap(keys.ToArray());
            return;
        }
        Tap((dx, dy) switch
        {
            (0, 1) => "Up",
            (0, -1) => "Down",
            (-1, 0) => "Left",
            (1, 0) => "Right",
            (-1, 1) => "Q",
            (1, 1) => "E",
            (-1, -1) => "Z",
            _ => "C",
        });
    }

    public void MoveTo(BoardCursor cursor, GridCoordinates target)
    {
        for (int guard = 0; guard < 40 && !cursor.Cell.Equals(target); guard++)
            Step(Math.Sign(target.column - cursor.Cell.column), Math.Sign(target.row - cursor.Cell.row));
        Assert.Equal(target, cursor.Cell);
    }

    /// <summary>Walks to the first piece, holds the chain key, steps along the path, lets go.</summary>
    public void DrawChain(BoardCursor cursor, IReadOnlyList<Dot> path)
    {
        MoveTo(cursor, path[0].coordinates);
        Hold(Chain);
        for (int i = 1; i < path.Count; i++)
            Step(path[i].coordinates.column - path[i - 1].coordinates.column, path[i].coordinates.row - path[i - 1].coordinates.row);
        Let(Chain);
    }
}

/// <summary>The game played with the keyboard alone and with a pad alone: menus by focus, the board by its cursor.</summary>
public sealed class KeyPlayTests : IDisposable
{
    private GameFixture _g = new(seed: 5);

    public void Dispose() => _g.Dispose();

    private static bool Under(Component c, Transform root)
    {
        for (var t = c.transform; t != null; t = t.parent) if (t == root) return true;
        return false;
    }

    /// <summary>The game past PLAY, on the player's first turn, with keyboard hands.</summary>
    private KeyHands OnPlayersTurn()
    {
        GameShell.Ensure(_g.Rt);
        _g.Boot();
        _g.WaitPlayerTurn();
        return new KeyHands(_g.Rt, pad: false);
    }

    private BoardCursor Cursor => _g.Grid.GetComponent<BoardCursor>()!;

    /// <summary>A long chain on the board now: from each piece, greedily on to a touching piece of its kind.</summary>
    private List<Dot> LongChain()
    {
        static bool Playable(Dot d) => d.dotType is not (DotType.BREAKABLE or DotType.STONE or DotType.EMPTY);
        var best = new List<Dot>();
        foreach (var start in _g.Grid.dots)
        {
            if (!Playable(start)) continue;
            var path = new List<Dot> { start };
            while (true)
            {
                var next = _g.Grid.dots.FirstOrDefault(n => !path.Contains(n) && Playable(n) && path[^1].IsValidNeighbor(n, false, true));
                if (next == null) break;
                path.Add(next);
            }
            if (path.Count > best.Count) best = path;
        }
        Assert.True(best.Count >= 2, "no chain on the board");
        return best;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_level_is_played_from_Play_to_Next_on_keys_alone(bool pad)
    {
        GameShell.Ensure(_g.Rt);
        _g.Boot(pressPlay: false);
        var hands = new KeyHands(_g.Rt, pad);
        _g.Rt.StepSeconds(0.3f);
        // The first key shows the focus on PLAY; the second presses it.
        hands.Tap(hands.Confirm);
        Assert.Same(_g.Ui.m_PlayButton, ButtonFocus.Of(_g.Rt).Focused);
        Assert.True(_g.Ui.m_MainMenuCanvasGroup!.blocksRaycasts);
        hands.Tap(hands.Confirm);
        Assert.False(_g.Ui.m_MainMenuCanvasGroup.blocksRaycasts);

        int chains = 0;
        while (!_g.ResultShown && chains < 60)
        {
            Assert.True(_g.Rt.StepUntil(() => _g.BoardReady || _g.ResultShown, 3000), "neither a turn nor a result came");
            if (_g.ResultShown) break;
            Assert.True(Cursor.Shown, "the board cursor is not shown on the player's turn");
            var path = LongChain();
            var kinds = path.Select(d => d.dotType).ToArray();
            hands.DrawChain(Cursor, path);
            // The chain went through the chain rules and was cleared: its pieces emptied.
            Assert.Contains(path, d => d.dotType == DotType.EMPTY || d.dotType != kinds[0]);
            chains++;
        }
        _g.WaitResult();
        Assert.Equal("COMPLETED", _g.ResultText(m => m.m_CompletedTextBar).Trim());
        int levelBefore = _g.Prefs.GetInt("GameplayLevel", 1);

        // The result screen's button by focus: the first key shows it, the next presses NEXT.
        Assert.True(_g.Rt.StepUntil(() => ButtonFocus.Of(_g.Rt).CanFocus(_g.Ui.m_GameOverMenu!.m_Button!), 600), "NEXT never became pressable");
        var oldLevel = _g.Rt.Services.Get<GameManager>();
        hands.Tap(hands.Confirm);
        Assert.True(ButtonFocus.Of(_g.Rt).Focused == _g.Ui.m_GameOverMenu!.m_Button, "focus on " + ButtonFocus.Of(_g.Rt).Focused?.gameObject.name + " of " + string.Join(", ", ButtonFocus.Of(_g.Rt).Candidates.Select(b => b.gameObject.name)));
        hands.Tap(hands.Confirm);
        Assert.True(_g.Rt.StepUntil(() => _g.Rt.Services.Get<GameManager>() != null && _g.Rt.Services.Get<GameManager>() != oldLevel, 900), "NEXT did not load the next level");
        Assert.Equal(2, levelBefore);
    }

    [Fact]
    public void The_cursor_follows_the_chain_rules_extends_undoes_and_releases_like_a_finger()
    {
        var hands = OnPlayersTurn();
        var path = LongChain();
        Assert.True(path.Count >= 3, "the fixture's board needs a chain of three");
        hands.Tap("Up"); // shows the cursor
        hands.MoveTo(Cursor, path[0].coordinates);
        var chain = _g.Grid.GetComponent<ConnectionSystem>()!.activeConnections;

        hands.Hold("Space");
        Assert.Equal(new[] { path[0] }, chain);
        Assert.True(_g.Grid.Input.hasSelection && Cursor.Chaining);
        for (int i = 1; i < 3; i++)
            hands.Step(path[i].coordinates.column - path[i - 1].coordinates.column, path[i].coordinates.row - path[i - 1].coordinates.row);
        Assert.Equal(path.Take(3), chain);
        // Back onto the piece before the last: the last leaves the chain.
        hands.Step(path[1].coordinates.column - path[2].coordinates.column, path[1].coordinates.row - path[2].coordinates.row);
        Assert.Equal(path.Take(2), chain);
        // A piece of another kind (or the board's edge) joins nothing.
        var other = _g.Grid.dots.FirstOrDefault(d => d.dotType != path[0].dotType && path[1].IsValidNeighbor(d, false, false));
        if (other != null)
        {
            hands.Step(other.coordinates.column - path[1].coordinates.column, other.coordinates.row - path[1].coordinates.row);
            Assert.Equal(path.Take(2), chain);
            hands.Step(path[1].coordinates.column - other.coordinates.column, path[1].coordinates.row - other.coordinates.row);
        }
        hands.Let("Space");
        Assert.False(_g.Grid.Input.hasSelection);
        Assert.False(Cursor.Chaining);
        Assert.True(_g.Puzzle.seizeInput, "releasing a chain of two did not clear it");
    }

    [Fact]
    public void A_tapped_chain_key_makes_no_chain_and_the_cursor_hides_when_the_mouse_moves()
    {
        var hands = OnPlayersTurn();
        hands.Tap("Space"); // shows only
        Assert.True(Cursor.Shown);
        Assert.False(_g.Grid.Input.hasSelection);
        var chain = _g.Grid.GetComponent<ConnectionSystem>()!.activeConnections;
        hands.Tap("Space");
        Assert.Empty(chain);
        Assert.False(_g.Grid.Input.hasSelection);
        Assert.False(_g.Puzzle.seizeInput);

        _g.Rt.Input.Move(_g.ScreenOf(_g.At(0, 0)));
        _g.Rt.Step(1 / 60f);
        Assert.False(Cursor.Shown);
        // Back on the keys, the first key only shows it again where it was.
        var at = Cursor.Cell;
        hands.Tap("Right");
        Assert.True(Cursor.Shown);
        Assert.Equal(at, Cursor.Cell);
    }

    [Fact]
    public void Under_the_pause_overlay_the_keys_move_the_focus_not_the_board_and_Esc_backs_out()
    {
        var hands = OnPlayersTurn();
        var shell = GameShell.Ensure(_g.Rt);
        hands.Tap("Up");
        hands.Tap("Up");
        var cell = Cursor.Cell;
        var focus = ButtonFocus.Of(_g.Rt);

        hands.Tap("Escape");
        Assert.True(shell.Pause.IsPaused);
        hands.Tap("Down");
        Assert.False(Cursor.Shown);
        Assert.Equal(cell, Cursor.Cell);
        Assert.Same(shell.Pause.ResumeButton, focus.Focused);
        // Only the overlay's buttons take the focus, never what lies under its dim.
        Assert.All(focus.Candidates, b => Assert.True(Under(b, shell.Pause.transform), b.gameObject.name + " is under the pause overlay"));
        hands.Tap("Down");
        Assert.Same(shell.Pause.SettingsButton, focus.Focused);
        hands.Tap("Enter");
        Assert.True(shell.Settings.IsOpen);
        hands.Tap("Tab");
        Assert.NotNull(focus.Focused);
        Assert.True(Under(focus.Focused!, shell.Settings.transform));
        hands.Tap("PadB");
        Assert.False(shell.Settings.IsOpen);
        Assert.True(shell.Pause.IsPaused);
        hands.Tap("Enter"); // the focus left with the panel: this shows it on RESUME
        Assert.Same(shell.Pause.ResumeButton, focus.Focused);
        hands.Tap("Enter");
        Assert.False(shell.Pause.IsPaused);
        hands.Tap("Left");
        Assert.True(Cursor.Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_quit_question_starts_its_focus_on_CANCEL_so_Enter_Enter_keeps_the_game(bool quitByMouse)
    {
        var hands = OnPlayersTurn();
        var shell = GameShell.Ensure(_g.Rt);
        var focus = ButtonFocus.Of(_g.Rt);
        hands.Tap("Escape");
        if (quitByMouse) _g.Click(shell.Pause.QuitButton);
        else
        {
            hands.Tap("Down"); // shows the focus on RESUME
            hands.Tap("Down");
            hands.Tap("Down");
            Assert.Same(shell.Pause.QuitButton, focus.Focused);
            hands.Tap("Enter");
        }
        Assert.True(shell.Pause.IsConfirmingQuit);
        hands.Tap("Enter");
        hands.Tap("Enter");
        Assert.False(shell.QuitRequested);
        Assert.False(shell.Pause.IsConfirmingQuit);
        Assert.True(shell.Pause.IsPaused);
        // QUIT is still one deliberate step away.
        _g.Click(shell.Pause.QuitButton);
        hands.Tap("Left"); // after the mouse, the first key shows where the focus is
        Assert.True(shell.Pause.IsConfirmingQuit);
        Assert.Same(shell.Pause.CancelQuitButton, focus.Focused);
        hands.Tap("Left");
        Assert.Same(shell.Pause.ConfirmQuitButton, focus.Focused);
        hands.Tap("Enter");
        Assert.True(shell.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reset_question_starts_its_focus_on_CANCEL_so_Enter_Enter_keeps_the_progress(bool askByMouse)
    {
        var hands = OnPlayersTurn();
        var shell = GameShell.Ensure(_g.Rt);
        var focus = ButtonFocus.Of(_g.Rt);
        int resets = 0;
        shell.Settings.OnProgressReset += () => resets++;
        hands.Tap("Escape");
        _g.Click(shell.Pause.SettingsButton);
        Assert.True(shell.Settings.IsOpen);
        if (askByMouse) _g.Click(shell.Settings.ResetButton);
        else
        {
            hands.Tap("Tab");
            for (int i = 0; i < 20 && focus.Focused != shell.Settings.ResetButton; i++) hands.Tap("Tab");
            Assert.Same(shell.Settings.ResetButton, focus.Focused);
            hands.Tap("Enter");
        }
        Assert.True(shell.Settings.IsConfirming);
        if (askByMouse) hands.Tap("Left"); // after the mouse, the first key only shows where the focus is
        Assert.Same(shell.Settings.CancelResetButton, focus.Focused);
        hands.Tap("Enter");
        Assert.False(shell.Settings.IsConfirming);
        Assert.True(shell.Settings.IsOpen);
        Assert.Equal(0, resets);
        // RESET is still one deliberate step away, and the question asks again from CANCEL.
        _g.Click(shell.Settings.ResetButton);
        hands.Tap("Left");
        Assert.Same(shell.Settings.CancelResetButton, focus.Focused);
        hands.Tap("Left");
        Assert.Same(shell.Settings.ConfirmResetButton, focus.Focused);
        hands.Tap("Enter");
        Assert.Equal(1, resets);
    }

    [Fact]
    public void A_button_any_screen_adds_joins_the_focus_and_leaves_it_when_hidden()
    {
        var shell = GameShell.Ensure(_g.Rt);
        _g.Boot(pressPlay: false);
        _g.Rt.StepSeconds(0.3f);
        var focus = ButtonFocus.Of(_g.Rt);
        // A new screen with two buttons side by side, over everything.
        var root = SceneObject.CreateUI("Extra screen");
        root.AddComponent<Canvas>().sortingOrder = 2000;
        Button Make(string name, float x)
        {
            var o = SceneObject.CreateUI(name, root.transform);
            o.rectTransform!.sizeDelta = new System.Numerics.Vector2(200, 120);
            o.rectTransform.anchoredPosition = new System.Numerics.Vector2(x, 0);
            o.AddComponent<Image>();
            return o.AddComponent<Button>();
        }
        var left = Make("Left one", -300);
        var right = Make("Right one", 300);
        int pressed = 0;
        right.onClick += () => pressed++;
        _g.Rt.Step(1 / 60f);
        var hands = new KeyHands(_g.Rt, pad: false);
        hands.Tap("Left");
        hands.Tap("Left");
        Assert.Same(left, focus.Focused);
        hands.Tap("Right");
        Assert.Same(right, focus.Focused);
        hands.Tap("Enter");
        Assert.Equal(1, pressed);
        right.gameObject.SetActive(false);
        _g.Rt.Step(1 / 60f);
        Assert.Null(focus.Focused);
        Assert.DoesNotContain(right, focus.Candidates);
        _ = shell;
    }
}
