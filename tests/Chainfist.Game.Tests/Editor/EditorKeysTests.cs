using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Editor;

/// <summary>The level editor's buttons from the keys, while letters and Space still type into the name.</summary>
public sealed class EditorKeysTests : IDisposable
{
    private readonly Runtime _rt = new(seed: 3);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chainfist-editor-keys-" + Guid.NewGuid().ToString("N"));

    public EditorKeysTests()
    {
        _rt.MakeCurrent();
        SceneCatalog.RegisterAll(_rt);
        _rt.Services.Set<ITypedInput>(new QueuedTypedInput());
        GameShell.Ensure(_rt);
    }

    public void Dispose()
    {
        LevelEditorTests.TearDown(_rt);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private LevelEditor OpenEditor()
    {
        _rt.Services.Set(new LevelEditorSceneOptions { Folder = _dir });
        _rt.Scenes.LoadScene(LevelEditorScene.Name);
        _rt.StepFrames(2);
        LevelEditor ed = null!;
        foreach (var o in _rt.Scenes.GetActiveScene()!.GetRootGameObjects()) ed ??= o.GetComponentInChildren<LevelEditor>(true)!;
        return ed;
    }

    private void Tap(string key) { KeyboardInput.Of(_rt).Tap(key); _rt.Step(1 / 60f); }

    [Fact]
    public void Tab_and_arrows_reach_the_swatches_and_Enter_picks_one_but_Space_and_letters_do_not_press()
    {
        var ed = OpenEditor();
        var focus = ButtonFocus.Of(_rt);

        Tap("Tab"); // shows the focus
        Assert.NotNull(focus.Focused);
        var seen = new HashSet<Button>();
        Button? water = null;
        for (int i = 0; i < 40 && water == null; i++)
        {
            seen.Add(focus.Focused!);
            if (focus.Focused!.gameObject.name == $"Kind {DotType.WATER}") water = focus.Focused;
            else Tap("Tab");
        }
        Assert.NotNull(water);
        Tap("Space");
        Tap("S");
        Assert.NotEqual(DotType.WATER, ed.board!.cellType);
        Assert.Same(water, focus.Focused);
        Tap("Enter");
        Assert.Equal(DotType.WATER, ed.board.cellType);
        // Arrows move from swatch to swatch.
        Tap("Right");
        Assert.NotSame(water, focus.Focused);
        // Every swatch and the panel's buttons take part.
        var names = focus.Candidates.Select(b => b.gameObject.name).ToList();
        foreach (DotType kind in Enum.GetValues<DotType>()) Assert.Contains($"Kind {kind}", names);
        Assert.True(names.Count >= 11, "the editor's focus reaches only " + string.Join(", ", names));
    }

    /// <summary>
    /// The overwrite question is the nearest thing Esc can step back from: it is cancelled (the old file kept),
    /// the game does not pause over it, and the typing hint does not show through its buttons.
    /// </summary>
    [Fact]
    public void Esc_cancels_the_overwrite_question_and_only_a_second_Esc_pauses()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "taken.json"), "{\"ROW\": 1, \"COL\": 1, \"types\": [1]}");
        var ed = OpenEditor();
        var shell = GameShell.Ensure(_rt);
        ed.SetName("taken");
        ed.Save();
        _rt.Step(1 / 60f);
        Assert.True(ed.AwaitingOverwrite);
        Assert.True(ed.confirmPanel!.activeInHierarchy);
        Assert.False(ed.hintText!.gameObject.activeInHierarchy);

        Tap("Escape");
        Assert.False(ed.AwaitingOverwrite);
        Assert.False(shell.Pause.IsPaused);
        Assert.Equal("Not saved.", ed.Status);
        Assert.False(ed.confirmPanel.activeInHierarchy);
        Assert.True(ed.hintText.gameObject.activeInHierarchy);
        Assert.Equal("{\"ROW\": 1, \"COL\": 1, \"types\": [1]}", File.ReadAllText(Path.Combine(_dir, "taken.json")));

        Tap("Escape");
        Assert.True(shell.Pause.IsPaused);
    }
}
