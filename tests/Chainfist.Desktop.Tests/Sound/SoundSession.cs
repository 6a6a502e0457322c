using System.Globalization;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Desktop.Tests.Sound;

/// <summary>A sound the game started, as its mixer reports it, and when (seconds of <see cref="Recording.Now"/>).</summary>
internal sealed record Played(string Clip, float Volume, float Pitch, double At);

/// <summary>One step of a session's script: done once, on the first frame its condition holds.</summary>
internal sealed record Step(string Name, Func<Runtime, SoundSession, bool> When, Action<Runtime, SoundSession> Do);

/// <summary>
/// The real game in the real window with the sound device on, recorded from the first frame to the last. A script
/// of steps acts as a player would (keys through the host, settings as the panel changes them, the window's focus
/// through the X server); the session keeps every sound the game started and every step's moment, so the tests can
/// look in the recording where each should be heard.
/// </summary>
internal sealed class SoundSession
{
    public List<Played> Played { get; } = new();
    /// <summary>Every sound the game stopped before its end (or that the mixer stopped for it), and when.</summary>
    public List<Played> Stopped { get; } = new();
    public Dictionary<string, double> Marks { get; } = new();
    /// <summary>When each frame began, in order.</summary>
    public List<double> FrameStarts { get; } = new();

    /// <summary>
    /// When the <paramref name="n"/>th frame after a moment began: a change made at that moment must be heard by then,
    /// however long the frames of a loaded machine take.
    /// </summary>
    public double FrameAfter(double at, int n)
    {
        int i = FrameStarts.FindIndex(t => t > at);
        if (i < 0 || i + n - 1 >= FrameStarts.Count) throw new InvalidOperationException("the session ended too soon after the moment");
        return FrameStarts[i + n - 1];
    }
    public Heard Heard { get; private set; } = null!;
    public RunResult Result { get; private set; } = null!;
    public string Log => _log.ToString();
    /// <summary>When the session began, on its clock.</summary>
    public double Started { get; private set; }

    private readonly System.Text.StringBuilder _log = new();
    private readonly List<string> _keys = new();
    private readonly List<string> _keysMarked = new();
    private double _stepStart;
    private int _next;

    /// <summary>Now, on the session's clock.</summary>
    public static double Now => Recording.Now;

    /// <summary>Seconds since a step was done (infinite before it).</summary>
    public double Since(string mark) => Marks.TryGetValue(mark, out var t) ? Now - t : double.NegativeInfinity;

    /// <summary>Presses a key through the host's key path on the next frame; the mark is the moment that frame starts.</summary>
    public void Press(string key, string mark)
    {
        _keys.Add(key);
        _keysMarked.Add(mark);
    }

    public void Mark(string name, double? at = null) => Marks[name] = at ?? Now;

    public IEnumerable<Played> Of(string clip) => Played.Where(p => p.Clip == clip);

    public static SoundSession Run(PulseSink sink, HostOptions options, TimeSpan limit, params Step[] script)
    {
        var s = new SoundSession();
        using var rec = sink.Record();
        var started = s.Started = Now;
        var hooks = new HostHooks
        {
            ScriptedKeys = (_, list) =>
            {
                s._stepStart = Now;
                s.FrameStarts.Add(s._stepStart);
                for (int i = 0; i < s._keys.Count; i++)
                {
                    list.Add(s._keys[i]);
                    s.Mark(s._keysMarked[i], s._stepStart);
                }
                s._keys.Clear();
                s._keysMarked.Clear();
            },
            AfterFrame = (_, rt) => s.AfterFrame(rt, script, started, limit),
        };
        s.Result = HostProgram.Run(options with { Mute = false }, hooks);
        s.Heard = rec.Stop();
        if (s._next < script.Length)
            throw new InvalidOperationException($"the session ended at step '{script[s._next].Name}' ({s._next} of {script.Length} done):\n{s.Log}");
        return s;
    }

    /// <summary>Passes every call on to the real device, noting when each sound was handed to it.</summary>
    private sealed class Stamped(IAudioBackend inner, SoundSession session) : IAudioBackend
    {
        public IAudioBackend Inner => inner;

        public void Play(AudioSource source)
        {
            inner.Play(source);
            session.Played.Add(new Played(source.clip?.name ?? "", source.volume, source.pitch, Now));
        }

        public void Stop(AudioSource source)
        {
            inner.Stop(source);
            session.Stopped.Add(new Played(source.clip?.name ?? "", source.volume, source.pitch, Now));
        }
        public void Pause(AudioSource source) => inner.Pause(source);
        public void Resume(AudioSource source) => inner.Resume(source);
        public void Refresh(AudioSource source) => inner.Refresh(source);
        public void Shutdown() => inner.Shutdown();
    }

    private void AfterFrame(Runtime rt, Step[] script, double started, TimeSpan limit)
    {
        // The device is opened before the first frame; sounds are stamped from then on.
        if (rt.Audio.Backend is not Stamped)
        {
            if (rt.Audio.Backend is NullAudioBackend) throw new InvalidOperationException("the game opened no sound device");
            if (rt.Audio.PlayingCount > 0) throw new InvalidOperationException("a sound started before the first frame, unstamped");
            rt.Audio.Backend = new Stamped(rt.Audio.Backend, this);
        }
        while (_next < script.Length && script[_next].When(rt, this))
        {
            var step = script[_next++];
            _log.AppendLine(CultureInfo.InvariantCulture, $"{Now - started,7:0.000} s  {step.Name}");
            step.Do(rt, this);
            if (!Marks.ContainsKey(step.Name)) Mark(step.Name);
        }
        var shell = GameShell.Of(rt);
        if (_next == script.Length || Now - started > limit.TotalSeconds) shell?.RequestQuit();
    }
}
