using System.Numerics;
using Cendrix;
using Chainfist.Engine;
using Chainfist.Game.Autoplay;
using Chainfist.Game.Scenes;
using CommonStuff;
using PlayerFight;

namespace Chainfist.Game.Tests.Game;

/// <summary>The real game from the boot scene in a headless runtime, with helpers to reach its moments.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly Runtime Rt;

    public GameFixture(int seed = 1, PreferenceStore? prefs = null)
    {
        SceneLoader.instance = null;
        DotTouchIO.hasSelection = false;
        Rt = new Runtime(seed, prefs ?? PreferenceStore.InMemory());
        Rt.MakeCurrent();
        SceneCatalog.RegisterAll(Rt);
    }

    public void Dispose()
    {
        GameplayScene.LevelsOverride = null;
        GameplayScene.BoardLevelsOverride = null;
        Rt.Dispose();
    }

    public void Boot()
    {
        Rt.Scenes.LoadScene(BootScene.Name);
        Assert.True(Rt.StepUntil(() => GameManager.Instance.IsAlive() && Fight != null && Fight.GamePlayStarted, 600), "the game scene never started its level");
    }

    public FighterGameManager Fight => FighterGameManager.Instance!;
    public GameManager Level => GameManager.Instance!;
    public UiManager Ui => UiManager.Instance!;
    public MatchGameManager Puzzle => MatchGameManager.Instance!;
    public DotsGrid Grid => Puzzle.m_PuzzleBoard!.GetComponent<DotsGrid>()!;

    public AutoplayBot Bot(AutoplayMode mode = AutoplayMode.Longest, int levels = 0) => AutoplayBot.Install(Rt, mode, levels);

    public void Click(Button b)
    {
        var (x, y, w, h) = ((RectTransform)b.transform).ScreenRect();
        var p = new Vector2(x + w / 2, y + h / 2);
        Rt.Input.Move(p);
        Rt.Input.Down(p);
        Rt.Step(1 / 60f);
        Rt.Input.Up(p);
        Rt.Step(1 / 60f);
    }

    public bool ResultShown => UiManager.Instance.IsAlive() && Ui.m_GameOverMenu!.gameObject.activeInHierarchy;

    public string ResultText(Func<GameOverMenu, TextBar?> bar) => bar(Ui.m_GameOverMenu!)!.Text!.text;
}
