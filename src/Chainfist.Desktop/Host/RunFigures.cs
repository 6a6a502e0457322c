using System.Diagnostics;
using System.Globalization;
using Chainfist.Desktop.Cli;
using Chainfist.Engine;
using Chainfist.Game.Shell.Autoplay;

namespace Chainfist.Desktop.Host;

/// <summary>
/// The autoplay bot and level count of a run, and the figures it prints at the end: the runtime's own update
/// cost per frame (drawing excluded) and what it allocates.
/// </summary>
internal sealed class RunFigures
{
    public AutoplayBot? Bot { get; }
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly FrameTimeHistogram _frameTicks = new();
    private long _allocBytes;
    private long _stepStart, _allocStart;

    private RunFigures(AutoplayBot bot)
    {
        Bot = bot;
        // One line per level as it ends, for a parent process (the balance report) to read among the log lines.
        bot.LevelFinished = played =>
        {
            Console.Out.WriteLine(Balance.LevelFiguresLine.Format(played));
            Console.Out.Flush();
        };
    }

    /// <summary>Null unless the options ask for the bot or a level count.</summary>
    public static RunFigures? Install(Runtime rt, HostOptions options)
    {
        if (options.Autoplay == null && options.Levels == null) return null;
        var mode = options.Autoplay switch { null => AutoplayMode.Watch, "random" => AutoplayMode.Random, _ => AutoplayMode.Longest };
        rt.MakeCurrent();
        return new RunFigures(AutoplayBot.Install(rt, mode, options.Levels ?? 0));
    }

    public bool Finished => Bot != null && Bot.Finished;

    public void BeforeStep()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _stepStart = Stopwatch.GetTimestamp();
    }

    public void AfterStep()
    {
        _frameTicks.Add(Stopwatch.GetTimestamp() - _stepStart);
        _allocBytes += GC.GetAllocatedBytesForCurrentThread() - _allocStart;
    }

    public string Json(Runtime rt)
    {
        long frames = _frameTicks.Count;
        double Us(double q) => _frameTicks.Percentile(q) * 1e6 / Stopwatch.Frequency;
        var c = CultureInfo.InvariantCulture;
        var bot = Bot!;
        return string.Create(c, $"{{\"levels\":{bot.Levels},\"won\":{bot.Won},\"lost\":{bot.Lost},\"frames\":{frames},\"simSeconds\":{rt.Time.UnscaledTime:0.###},\"wallMs\":{_wall.ElapsedMilliseconds},\"frameUsP50\":{Us(0.5):0.#},\"frameUsP99\":{Us(0.99):0.#},\"allocBytesPerFrame\":{(frames == 0 ? 0 : _allocBytes / frames)}}}");
    }
}
