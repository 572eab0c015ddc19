using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Platform.RaylibHost;

/// <summary>A font file's bytes where the rasteriser can read them for as long as the text needs them.
/// Mapped, not copied: only the pages of the tables and glyphs in use ever become resident, and they are the
/// file's own clean pages rather than a private copy of the whole file.</summary>
sealed unsafe class FontBytes : IDisposable
{
    readonly MemoryMappedFile? map;
    readonly MemoryMappedViewAccessor? view;
    byte* data;
    public readonly int Length;

    public byte* Data => data;
    public ReadOnlySpan<byte> Span => new(data, Length);

    FontBytes(MemoryMappedFile? map, MemoryMappedViewAccessor? view, byte* data, int length)
    {
        this.map = map; this.view = view; this.data = data; Length = length;
    }

    /// <summary>The file, refused unread over <paramref name="cap"/> bytes (InvalidDataException); IOException when it cannot be opened.</summary>
    public static FontBytes Open(string path, long cap)
    {
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        try
        {
            long length = fs.Length;
            if (length > cap) throw new InvalidDataException($"{length} bytes, over the {cap} allowed");
            if (length == 0) { fs.Dispose(); return new FontBytes(null, null, null, 0); }
            var map = MemoryMappedFile.CreateFromFile(fs, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            var view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new FontBytes(map, view, p + view.PointerOffset, (int)length);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (data == null) return;
        data = null;
        view?.SafeMemoryMappedViewHandle.ReleasePointer();
        view?.Dispose();
        map?.Dispose();
    }
}
