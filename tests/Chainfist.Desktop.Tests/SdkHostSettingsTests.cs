/*
 * Parses real command lines and passes the options to HostProgram.SdkHostSettings, checking the
 * profile paths and the advert closing that result.
 */
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;

namespace Chainfist.Desktop.Tests;

public sealed class SdkHostSettingsTests
{
    [Theory]
    [InlineData(new[] { "--profile", "/tmp/p" }, false)]
    [InlineData(new[] { "--profile", "/tmp/p", "--headless" }, true)]
    [InlineData(new[] { "--profile", "/tmp/p", "--autoplay" }, true)]
    public void TheProfileFolderReachesTheSdk_AndAdvertsCloseThemselvesWithNobodyAtTheWindow(string[] args, bool autoClose)
    {
        var parsed = OptionsParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var s = HostProgram.SdkHostSettings(parsed.Options!);
        Assert.Equal("/tmp/p", s.ProfileDirectory);
        Assert.Equal(Path.Combine("/tmp/p", "analytics.jsonl"), s.ProfileFile("analytics.jsonl"));
        // Only the presence of a delay is compared, so its length can change without failing this
        // test.
        Assert.Equal(autoClose, s.AutoCloseAdSeconds != null);
    }
}
