namespace Chainfist.Desktop.Host;

/// <summary>
/// One game per profile folder: an advisory lock on a file in the folder, held for the whole run. Two games on
/// one profile would each write their own progress over the other's; the second one is told and starts nothing.
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";
    private readonly FileStream _stream;

    private ProfileLock(FileStream stream) { _stream = stream; }

    /// <summary>
    /// The lock, or null. With null, <paramref name="inUse"/> is true when another running game holds it; false
    /// means the folder cannot hold a lock file at all (the run goes on; see <see cref="HostProgram.UnusableProfile"/>).
    /// </summary>
    public static ProfileLock? TryTake(string profileDirectory, out bool inUse)
    {
        inUse = false;
        var path = Path.Combine(profileDirectory, FileName);
        try
        {
            Directory.CreateDirectory(profileDirectory);
            // The runtime takes an exclusive advisory lock for a file opened without sharing; the system lets it
            // go when the process ends however it ends, so a killed game never leaves the profile locked.
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            inUse = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // EWOULDBLOCK from the lock on Unix; a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) => ex.HResult == 11 || (ex.HResult & 0xFFFF) == 32;

    public void Dispose() => _stream.Dispose();
}
