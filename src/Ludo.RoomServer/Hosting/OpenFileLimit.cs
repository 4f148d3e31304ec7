using System.Runtime.InteropServices;

namespace Ludo.RoomServer.Hosting;

/// <summary>
/// The process's limit on open files, which bounds its connections: each one holds a socket. Many systems start a process
/// with a low soft limit (1024) under a far higher hard one, and a process may raise its own soft limit up to the hard one
/// without any privilege, so the server does that at start. Linux only; elsewhere nothing changes.
/// </summary>
internal static class OpenFileLimit
{
    private const int NoFile = 7; // RLIMIT_NOFILE on Linux

    /// <summary>The soft and hard limits, or null where they cannot be read.</summary>
    public static (ulong Soft, ulong Hard)? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return GetRLimit(NoFile, out var limit) == 0 ? (limit.Current, limit.Maximum) : null;
    }

    /// <summary>Sets the soft limit to the hard one; answers the limits before and after (equal when nothing changed).</summary>
    public static ((ulong Soft, ulong Hard) Before, (ulong Soft, ulong Hard) After)? RaiseToHard()
    {
        if (Read() is not { } before) return null;
        if (before.Soft < before.Hard) _ = SetRLimit(NoFile, new RLimit(before.Hard, before.Hard));
        return Read() is { } after ? (before, after) : null;
    }

    /// <summary>Lowers the soft limit (the hard one stays): for tests that show <see cref="RaiseToHard"/> at work.</summary>
    internal static bool TrySetSoft(ulong soft) =>
        Read() is { } now && soft <= now.Hard && SetRLimit(NoFile, new RLimit(soft, now.Hard)) == 0;

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct RLimit(ulong Current, ulong Maximum);

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, in RLimit limit);
}
