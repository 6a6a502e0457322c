/*
 * Runs short bash scripts that source scripts/lib/steps.sh and call its step function with a name,
 * a log path and a command. Bash returns the exit code and both output streams, which the tests
 * compare with the log files left in a folder unique to each test instance; Dispose removes that
 * folder.
 */
using System.Diagnostics;

namespace Chainfist.Desktop.Tests;

/// <summary>The scripts' step runner: a step says its name and time; a failed one names itself, its log and stops the script.</summary>
public sealed class ScriptStepTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-steps-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static string StepsLib()
    {
        // tests/Chainfist.Desktop.Tests/bin/<cfg>/net10.0 → scripts/lib/steps.sh
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Five parents up from net10.0: the configuration, bin, the test project, tests, then the
        // repository root. A change in output depth breaks this path.
        return Path.Combine(here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "scripts", "lib", "steps.sh");
    }

    private (int code, string stdout, string stderr) Bash(string script)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        psi.ArgumentList.Add("-c");
        // Strict mode comes before the source command, so a library that fails to load ends the
        // script too.
        psi.ArgumentList.Add($"set -euo pipefail; source '{StepsLib()}'; {script}");
        // Nothing here creates this folder, so the step function must do so before a log can be
        // written.
        psi.Environment["LOGS"] = _dir;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end, so
        // neither pipe can fill and stall bash.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void Steps_that_pass_print_their_names_and_times_and_keep_their_output_in_their_logs()
    {
        // The second command writes only to standard error, which shows that both streams go to
        // the log and neither reaches the console.
        var (code, stdout, stderr) = Bash("step restore \"$LOGS/restore.log\" echo restored; step build \"$LOGS/build.log\" sh -c 'echo built >&2'");
        Assert.Equal(0, code);
        Assert.Matches(@"^restore +done in \d+\.\d s\nbuild +done in \d+\.\d s\n$", stdout);
        Assert.Equal("", stderr);
        Assert.Equal("restored\n", File.ReadAllText(Path.Combine(_dir, "restore.log")));
        Assert.Equal("built\n", File.ReadAllText(Path.Combine(_dir, "build.log")));
    }

    [Fact]
    public void A_failed_step_is_named_with_its_exit_code_and_log_and_the_script_stops_there()
    {
        var (code, stdout, stderr) = Bash(
            "step packages \"$LOGS/packages.log\" true; "
            + "step restore \"$LOGS/restore.log\" sh -c 'echo resolving; echo \"error NU1101: Unable to find package Nope\" >&2; exit 3'; "
            + "echo reached-the-end");
        // The script ends with the failed command's own code, 3, not a general 1.
        Assert.Equal(3, code);
        Assert.Matches(@"^packages +done in \d+\.\d s\nrestore +FAILED after \d+\.\d s\n$", stdout);
        var log = Path.Combine(_dir, "restore.log");
        Assert.StartsWith($"step 'restore' failed with exit code 3; its log is {log}; the last lines:\n", stderr);
        Assert.Contains("  error NU1101: Unable to find package Nope\n", stderr);
        Assert.DoesNotContain("reached-the-end", stdout);
    }
}
