using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;

// Plays the game from its boot scene on a preference file and wins level after level through the level
// flow's own level end, as fast as it can, announcing each stored advance on stdout, so a test can kill it at
// any moment and check what the store kept.
if (args.Length < 1) { Console.Error.WriteLine("usage: ProgressWriter PREFS_FILE"); return 2; }
var rt = new Runtime(7, PreferenceStore.Open(args[0]));
SceneCatalog.RegisterAll(rt);
rt.Scenes.LoadScene(BootScene.Name);
// Into the level proper: the fighter has reached the first stage and the board is in and filled, so no
// slide of the level's start is still to come.
bool InPlay()
{
    var board = rt.Services.Get<MatchGameManager>()?.m_PuzzleBoard;
    var grid = board?.GetComponent<DotsGrid>();
    return rt.Services.Get<GameManager>() != null && rt.Services.Get<FighterGameManager>() != null && grid != null && grid.dots.Count > 0
        && !Chainfist.Engine.Tweening.Tweens.IsTweening(board!);
}
if (!rt.StepUntil(InPlay, 6000))
{
    Console.Error.WriteLine("the game scene never started its level");
    return 1;
}
var game = rt.Services.Get<GameManager>()!;
var fight = rt.Services.Get<FighterGameManager>()!;
Console.Out.WriteLine($"levels {game.LevelDatas.Count}");
Console.Out.Flush();
while (true)
{
    int before = game.GameplayLevel;
    // The fight's own announcement of a won level: the level flow hides the board, asks for an advert,
    // reports the result and stores the advance.
    fight.OnLevelComplete.Invoke(true);
    if (!rt.StepUntil(() => game.GameplayLevel != before, 600))
    {
        Console.Error.WriteLine("the level end stored nothing");
        return 1;
    }
    Console.Out.WriteLine($"wrote {game.GameplayLevel} {game.CurrentLevel}");
    Console.Out.Flush();
}
