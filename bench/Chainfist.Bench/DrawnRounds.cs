using System.Diagnostics;
using System.Globalization;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Desktop.Rendering;
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Settings;
using Raylib_cs;

namespace Chainfist.Bench;

/// <summary>
/// The game's drawn frame rate held against the same content drawn by <see cref="ReferenceRenderer"/> and
/// against an empty frame, in one window of one process, in interleaved rounds so all three see the same
/// machine load. The game plays (the autoplay bot, fixed 1/60 s frames, uncapped) until its hot code is
/// optimised; it then records a few fight frames' draw streams, and each round times a stretch of the
/// game's own fight frames, the reference replaying the recorded frames, and empty frames.
/// Prints one line a round: "round GAME_FPS REFERENCE_FPS EMPTY_FPS".
/// </summary>
internal sealed class DrawnRounds
{
    public const string Option = "--drawn-rounds";
    public const int Rounds = 9, FramesPerTurn = 60;
    private const int WarmFrames = 600, RecordEvery = 30, Recorded = 4;

    private readonly ReferenceRenderer _reference = new();
    private DrawRecorder? _recording;
    private int _recorded, _round, _counted;
    private long _since;
    private bool _done;

    public static int Run(int seed)
    {
        var profile = Path.Combine(Path.GetTempPath(), "chainfist-bench-" + Guid.NewGuid().ToString("N"));
        var rounds = new DrawnRounds();
        try
        {
            var options = new HostOptions
            {
                Scene = "Boot",
                Autoplay = "longest",
                FixedFrame = true,
                MaxFps = 0,
                Mute = true,
                Seed = seed,
                ProfileDirectory = profile,
                WindowWidth = DesktopBench.Width,
                WindowHeight = DesktopBench.Height,
                WindowSizeGiven = true,
                Frames = 20_000,
            };
            var result = HostProgram.Run(options, new HostHooks { AfterFrame = rounds.AfterFrame });
            if (!rounds._done) Console.WriteLine($"rounds incomplete: {rounds._round} of {Rounds} after {result.Frames} frames");
            return rounds._done ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The frame shows the fight: no loading screen, a board and the fighters in place.</summary>
    private static bool InFight(Runtime rt) =>
        GameShell.Of(rt)?.Loading.Showing != true && rt.Services.Get<MatchGameManager>() != null && rt.Services.Get<FighterGameManager>() != null
        && !rt.Services.Get<FighterGameManager>()!.isStageMove;

    private void AfterFrame(int frames, Runtime rt)
    {
        if (_done) return;
        if (_recording != null)
        {
            DrawRecorder.Current = null;
            _recording.Clear = WindowHost.ClearColor(rt);
            _reference.Add(_recording);
            _recording = null;
            _recorded++;
        }
        if (frames < WarmFrames || !InFight(rt)) { _since = 0; _counted = 0; return; }
        if (_recorded < Recorded)
        {
            if (frames % RecordEvery == 0) DrawRecorder.Current = _recording = new DrawRecorder();
            return;
        }
        if (_since == 0) { _since = Stopwatch.GetTimestamp(); _counted = 0; return; }
        if (++_counted < FramesPerTurn) return;
        double game = FramesPerTurn / Stopwatch.GetElapsedTime(_since).TotalSeconds;
        // A picture of the reference's first frame, to see that it draws the game's content.
        if (_round == 0 && Environment.GetEnvironmentVariable("CHAINFIST_REFERENCE_SHOT") is { Length: > 0 } shot) _reference.DrawNext(shot);
        var t = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerTurn; i++) _reference.DrawNext();
        double reference = FramesPerTurn / Stopwatch.GetElapsedTime(t).TotalSeconds;
        t = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerTurn; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }
        double empty = FramesPerTurn / Stopwatch.GetElapsedTime(t).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {game:0.0} {reference:0.0} {empty:0.0} {_reference.Draws3D}"));
        _since = Stopwatch.GetTimestamp();
        _counted = 0;
        if (++_round >= Rounds)
        {
            _done = true;
            // While the window and its GL context are still there: after it closes, freeing crashes the process.
            _reference.Dispose();
            if (GameShell.Of(rt) is { } shell) shell.QuitRequested = true;
        }
    }
}
