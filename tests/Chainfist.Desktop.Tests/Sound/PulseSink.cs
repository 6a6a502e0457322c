using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Chainfist.Desktop.Tests.Sound;

/// <summary>
/// A fact that plays the game through a real sound device: it needs an X display and PulseAudio's daemon and
/// recorder (Debian's pulseaudio and pulseaudio-utils, which scripts/setup.sh installs). Without them it is
/// skipped with the reason.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run -a to include the sound tests)";
        else if (PulseSink.Missing() is string missing)
            Skip = $"no sound device: {missing} is not installed (scripts/setup.sh installs pulseaudio and pulseaudio-utils)";
    }
}

/// <summary>A theory that plays the game through a real sound device; skipped as <see cref="SoundFactAttribute"/> is.</summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute() { Skip = new SoundFactAttribute().Skip; }
}

[CollectionDefinition(Name)]
public sealed class SoundDeviceCollection : ICollectionFixture<PulseSink>
{
    public const string Name = "sound device";
}

/// <summary>
/// A private PulseAudio daemon whose only output is a null sink, so the game has a real sound device on a machine
/// without speakers, and what it plays can be recorded from the sink's monitor. The daemon lives in its own runtime
/// folder and is stopped by its process id. While it runs, this process's PULSE_SERVER points at it, which is where
/// raylib's audio backend (miniaudio, through libpulse) looks first.
/// </summary>
public sealed class PulseSink : IDisposable
{
    public const string SinkName = "chainfist_test";
    public const int Rate = 44100;

    private readonly string _dir;
    private readonly Process _daemon;
    private readonly string? _previousServer;
    private readonly string _log;

    public string Server { get; }

    public PulseSink()
    {
        if (Missing() is string missing) throw new InvalidOperationException($"{missing} is not installed");
        _dir = Path.Combine(Path.GetTempPath(), "chainfist-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(_dir, "pulse"));
        var socket = Path.Combine(_dir, "native");
        Server = "unix:" + socket;
        _log = Path.Combine(_dir, "daemon.log");
        var psi = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // No configuration script (-n): only the modules named here. Kept in the foreground so its id is ours,
        // never exiting on its own, and allowed to run as root (CI does).
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--use-pid-file=no", "--exit-idle-time=-1", "--disallow-exit", "--system=false",
                     "--disable-shm=yes", "--log-target=stderr",
                     $"--load=module-null-sink sink_name={SinkName} format=float32le rate={Rate} channels=2",
                     $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
                 })
            psi.ArgumentList.Add(a);
        // Its own home and runtime folder, and no display or session bus to reach out to.
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "pulse");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment.Remove("DISPLAY");
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = "disabled:";
        _daemon = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        _daemon.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        _daemon.OutputDataReceived += (_, e) => { };
        _daemon.BeginErrorReadLine();
        _daemon.BeginOutputReadLine();

        var deadline = Stopwatch.StartNew();
        while (!Accepts(socket))
        {
            if (_daemon.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                string said;
                lock (errors) said = errors.ToString();
                Stop();
                throw new InvalidOperationException($"PulseAudio did not start (exit {(_daemon.HasExited ? _daemon.ExitCode : -1)}):\n{said}");
            }
            Thread.Sleep(20);
        }
        _previousServer = Native.Get("PULSE_SERVER");
        Native.Set("PULSE_SERVER", Server);
    }

    /// <summary>The first program of the pair that is not on PATH, or null when both are.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "pulseaudio", "parec" })
            if (!OnPath(tool)) return tool;
        return null;
    }

    private static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    private static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>Starts recording the sink's monitor; returns once the first samples have arrived.</summary>
    public Recording Record() => new(this);

    private readonly Dictionary<string, Lazy<SoundSession>> _sessions = new();
    private int _folders;

    /// <summary>A new folder inside the sink's own, removed with it.</summary>
    public string TempFolder(string name)
    {
        var dir = Path.Combine(_dir, name + "-" + ++_folders);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A session played once for every test that looks at it (a failure to play it fails each of them alike).
    /// CHAINFIST_KEEP_SOUND=&lt;folder&gt; keeps its recording there as a WAV file for a person to hear.
    /// </summary>
    internal SoundSession Session(string name, Func<SoundSession> play, Func<SoundSession, SoundSession> calibrate)
    {
        if (!_sessions.TryGetValue(name, out var lazy))
        {
            lazy = new Lazy<SoundSession>(() =>
            {
                var s = play();
                var keep = Environment.GetEnvironmentVariable("CHAINFIST_KEEP_SOUND");
                if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); s.Heard.SaveWav(Path.Combine(keep, name + ".wav")); }
                return calibrate(s);
            });
            _sessions[name] = lazy;
        }
        return lazy.Value;
    }

    private void Stop()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (_previousServer != null) Native.Set("PULSE_SERVER", _previousServer);
        else Native.Unset("PULSE_SERVER");
        Stop();
        _daemon.Dispose();
    }

    /// <summary>
    /// The C library's environment: libpulse reads it with getenv, and .NET's own environment variables never
    /// reach it once the process has started.
    /// </summary>
    private static class Native
    {
        [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);
        [DllImport("libc", EntryPoint = "unsetenv")] private static extern int UnsetEnv(string name);
        [DllImport("libc", EntryPoint = "getenv")] private static extern IntPtr GetEnv(string name);

        public static string? Get(string name) => Marshal.PtrToStringUTF8(GetEnv(name));
        public static void Set(string name, string value) { _ = SetEnv(name, value, 1); Environment.SetEnvironmentVariable(name, value); }
        public static void Unset(string name) { _ = UnsetEnv(name); Environment.SetEnvironmentVariable(name, null); }
    }
}

/// <summary>
/// The sink's monitor as mono floats at <see cref="PulseSink.Rate"/>, read from parec as it arrives. Each read is
/// stamped with the test's clock, so a moment of the test maps to a place in the recording.
/// </summary>
public sealed class Recording : IDisposable
{
    private readonly Process _parec;
    private readonly Thread _reader;
    private readonly List<float> _samples = new(PulseSink.Rate * 30);
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _first = new();
    // The earliest estimate of when sample 0 was captured, in seconds of the shared clock.
    private double _start = double.MaxValue;
    private bool _stopped;

    /// <summary>The clock every moment of a session is measured on, in seconds.</summary>
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    internal Recording(PulseSink sink)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "--server=" + sink.Server, "--device=" + PulseSink.SinkName + ".monitor", "--raw", "--format=float32le",
                     "--channels=1", "--rate=" + PulseSink.Rate, "--latency-msec=10",
                 })
            psi.ArgumentList.Add(a);
        _parec = Process.Start(psi)!;
        _parec.ErrorDataReceived += (_, _) => { };
        _parec.BeginErrorReadLine();
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
        if (!_first.Wait(TimeSpan.FromSeconds(15)))
        {
            Dispose();
            throw new InvalidOperationException("parec gave no samples within 15 s");
        }
    }

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buf = new byte[4096];
        int carry = 0;
        while (true)
        {
            int n;
            try { n = stream.Read(buf, carry, buf.Length - carry); }
            catch (IOException) { break; }
            catch (ObjectDisposedException) { break; }
            if (n <= 0) break;
            double at = Now;
            n += carry;
            int whole = n / 4 * 4;
            lock (_gate)
            {
                for (int i = 0; i < whole; i += 4) _samples.Add(BitConverter.ToSingle(buf, i));
                // A read holds samples captured before it arrived: the lowest such estimate is the closest.
                _start = Math.Min(_start, at - _samples.Count / (double)PulseSink.Rate);
            }
            carry = n - whole;
            if (carry > 0) Array.Copy(buf, whole, buf, 0, carry);
            _first.Set();
        }
    }

    /// <summary>Seconds of the shared clock at which sample 0 was captured.</summary>
    public double StartedAt { get { lock (_gate) return _start; } }

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds { get { lock (_gate) return _samples.Count / (double)PulseSink.Rate; } }

    /// <summary>Stops the recorder and hands back what it heard.</summary>
    public Heard Stop()
    {
        if (!_stopped)
        {
            _stopped = true;
            try { if (!_parec.HasExited) _parec.Kill(); } catch (InvalidOperationException) { }
            _parec.WaitForExit(5000);
            _reader.Join(5000);
        }
        lock (_gate) return new Heard(_samples.ToArray(), PulseSink.Rate, _start);
    }

    public void Dispose()
    {
        Stop();
        _parec.Dispose();
        _first.Dispose();
    }
}
