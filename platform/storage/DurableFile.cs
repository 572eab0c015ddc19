using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Whole-file writes flushed to disk, and renames, straight through the C library on Linux, with paths encoded
/// once: the store saves when a coin comes in, during play, and a FileStream and its handle cost a few hundred
/// bytes a save. Windows and macOS keep the ordinary streams (on macOS the runtime's flush goes further than a
/// plain fsync). Failures throw IOException, as the streams do.
/// </summary>
static unsafe class DurableFile
{
    public static bool Native => OperatingSystem.IsLinux();

    const int EINTR = 4;
    // creat() rather than open(): open takes a variable argument list, which P/Invoke cannot pass on every ABI.
    const int Mode = 438; // 0666, less the umask, as a FileStream creates files

    [DllImport("libc", EntryPoint = "creat", SetLastError = true)]
    static extern int Creat(byte* path, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    static extern nint Write(int fd, byte* buf, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    static extern int Rename(byte* from, byte* to);

    /// <summary>A path as the C library takes it: UTF-8, ending in a zero byte.</summary>
    public static byte[] PathBytes(string path) => Encoding.UTF8.GetBytes(path + "\0");

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk before returning.</summary>
    public static void WriteAll(byte[] path, ReadOnlySpan<byte> data)
    {
        int fd;
        fixed (byte* p = path) fd = Creat(p, Mode);
        if (fd < 0) throw Fail("cannot create", path);
        try
        {
            fixed (byte* d = data)
            {
                nint done = 0;
                while (done < data.Length)
                {
                    nint n = Write(fd, d + done, data.Length - done);
                    if (n < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
                    if (n <= 0) throw Fail("cannot write", path);
                    done += n;
                }
            }
            // On the platter before the rename, or a power cut can leave an empty file.
            if (FSync(fd) != 0) throw Fail("cannot flush", path);
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>Renames over whatever stands at the target, in one step.</summary>
    public static void Move(byte[] from, byte[] to)
    {
        int r;
        fixed (byte* f = from) fixed (byte* t = to) r = Rename(f, t);
        if (r != 0) throw Fail("cannot rename", from);
    }

    static IOException Fail(string what, byte[] path) =>
        new($"{what} {Encoding.UTF8.GetString(path, 0, Math.Max(0, path.Length - 1))} (errno {Marshal.GetLastPInvokeError()})");
}
