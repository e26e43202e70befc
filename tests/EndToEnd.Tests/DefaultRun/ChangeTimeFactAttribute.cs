namespace GameHost.EndToEnd.Tests.DefaultRun;

/// A fact about what a file's change time and inode show; skipped, with the reason, where the
/// content check has neither.
public sealed class ChangeTimeFactAttribute : FactAttribute
{
    public ChangeTimeFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "runs on Linux only: the content check reads change times and inodes there alone";
    }
}
