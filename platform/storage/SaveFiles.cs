using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>File-system helpers of the store: reading only regular files, and one writer per save folder.</summary>
static class SaveFiles
{
    // Bigger than any save can be; a larger file is not ours.
    public const int MaxFileBytes = 1 << 20;

    const int LinuxNonBlock = 0x800, MacNonBlock = 0x4, LinuxCloexec = 0x80000, MacCloexec = 0x1000000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int PosixOpen(string path, int flags);

    /// <summary>Reads a whole regular file. Null when there is none; throws with a reason for anything else.</summary>
    public static byte[]? ReadRegular(string path)
    {
        if (!File.Exists(path)) return null;
        using var fs = OpenForRead(path);
        // A FIFO, socket or terminal is not seekable; a regular file always is.
        if (!fs.CanSeek) throw new IOException("not a regular file");
        if (fs.Length > MaxFileBytes) throw new IOException($"larger than {MaxFileBytes} bytes");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    // Opened without blocking: a FIFO named like the save must not hang the start.
    static FileStream OpenForRead(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        bool mac = OperatingSystem.IsMacOS();
        int fd = PosixOpen(path, mac ? MacNonBlock | MacCloexec : LinuxNonBlock | LinuxCloexec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException("no such file", path);
            throw new IOException($"cannot open (errno {errno})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
    }

    // One lock per folder and process, shared by the stores of this process; the kernel drops it when the process dies.
    static readonly Dictionary<string, (FileStream lockFile, int users)> held = new(StringComparer.Ordinal);

    public enum LockResult { Held, TakenByAnother, Unavailable }

    /// <summary>Takes the folder's writer lock for this process; "Unavailable" when the folder cannot hold one yet.</summary>
    public static LockResult Acquire(string folder, string lockName, out string? why)
    {
        why = null;
        lock (held)
        {
            if (held.TryGetValue(folder, out var h)) { held[folder] = (h.lockFile, h.users + 1); return LockResult.Held; }
            try
            {
                Directory.CreateDirectory(folder);
                // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
                var fs = new FileStream(Path.Combine(folder, lockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                held[folder] = (fs, 1);
                return LockResult.Held;
            }
            catch (IOException e) when (File.Exists(Path.Combine(folder, lockName)) && !Directory.Exists(Path.Combine(folder, lockName)))
            {
                why = e.Message;
                return LockResult.TakenByAnother;
            }
            catch (Exception e)
            {
                why = e.Message;
                return LockResult.Unavailable;
            }
        }
    }

    public static void Release(string folder)
    {
        lock (held)
        {
            if (!held.TryGetValue(folder, out var h)) return;
            if (h.users > 1) { held[folder] = (h.lockFile, h.users - 1); return; }
            held.Remove(folder);
            h.lockFile.Dispose();
        }
    }
}
