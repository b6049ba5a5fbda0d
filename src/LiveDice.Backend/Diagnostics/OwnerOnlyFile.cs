namespace LiveDice.Backend.Diagnostics;

/// <summary>Opening options for files that hold secrets or users' lines: a file made by them is readable and writable by its owner only, from the start.</summary>
public static class OwnerOnlyFile
{
    public static FileStreamOptions Options(FileMode mode, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }
}
