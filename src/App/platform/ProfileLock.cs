/// <summary>The start is refused for a reason the user can fix; one line on standard error, no stack trace.</summary>
public sealed class StartRefusedException(string message, int exitCode) : Exception(message)
{
    /// <summary>2 for a wrong command line, 1 for a profile or data that cannot be used now.</summary>
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// One running app per profile: the profile's settings file and cloud data are written by one process
/// only. Held from the start to the end of the app (the file is locked, not only present, so a crash
/// leaves no stale lock behind).
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";
    readonly FileStream _file;

    ProfileLock(FileStream file) => _file = file;

    public static ProfileLock Take(string profileFolder, string profile)
    {
        try
        {
            Directory.CreateDirectory(profileFolder);
            return new ProfileLock(new FileStream(Path.Combine(profileFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            throw new StartRefusedException($"the profile \"{profile}\" is in use by another process (another copy of the app has it open; close it, or start this one with --profile OTHER).", 1);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StartRefusedException($"no permission to use the profile folder {profileFolder}: {e.Message}", 1);
        }
    }

    public void Dispose() => _file.Dispose();
}
