/*
 * Gives a test a folder in which the current user cannot create files. Make records the mode,
 * takes the write bits away, then tries a real write and turns to chattr only if that write still
 * succeeds. Dispose undoes both steps in reverse, so the caller must dispose the folder before
 * anything else can write to it or delete its contents.
 */
using System.Diagnostics;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A folder made read-only for a test and writable again when disposed. Its mode is taken away;
/// for root, whom modes do not stop, it is made immutable as well (chattr +i).
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string path;
    private readonly UnixFileMode mode;
    /// <summary>
    /// Set only when chattr +i reported success, so Dispose clears the flag only where Make put it.
    /// </summary>
    private bool immutable;

    private ReadOnlyFolder(string path)
    {
        this.path = path;
        // Read before Make changes the mode, since this is the value Dispose puts back.
        mode = File.GetUnixFileMode(path);
    }

    public static ReadOnlyFolder Make(string path)
    {
        var folder = new ReadOnlyFolder(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (Writable(path))
        {
            folder.immutable = Chattr("+i", path);
        }
        Assert.False(Writable(path), $"{path} could not be made read-only (neither its mode nor chattr +i stops this user writing to it)");
        return folder;
    }

    public void Dispose()
    {
        // The flag goes first: an immutable folder refuses a change of mode, even from root.
        if (immutable)
        {
            Chattr("-i", path);
        }
        File.SetUnixFileMode(path, mode);
    }

    private static bool Writable(string path)
    {
        try
        {
            // DeleteOnClose removes the probe again, so a write that succeeds leaves no file
            // behind.
            using (File.Create(Path.Combine(path, "probe"), 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false });
            if (chattr is null)
            {
                return false;
            }
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when chattr cannot be started; Make's assertion then fails if the folder is
            // still writable.
            return false;
        }
    }
}
