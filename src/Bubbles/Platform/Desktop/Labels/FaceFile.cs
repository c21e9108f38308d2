using System.IO.MemoryMappedFiles;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>
/// A font file mapped read-only rather than read: the rasteriser reads only the tables and the
/// glyphs it draws, so most of the file never takes memory (read whole, a common face's 700 KB
/// sat in the managed heap of every start).
/// </summary>
internal sealed unsafe class FaceFile : IDisposable
{
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;
    private bool held;

    public byte* Data { get; private set; }
    public int Length { get; }

    private FaceFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        this.map = map;
        this.view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        held = true;
        Data = p + view.PointerOffset;
    }

    /// <summary>The file mapped; an <see cref="IOException"/> when it cannot be, or is empty or too large to be a face.</summary>
    public static FaceFile Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length <= 0 || length > int.MaxValue) throw new IOException("not a font file (" + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            return new FaceFile(map, map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (held) view.SafeMemoryMappedViewHandle.ReleasePointer();
        held = false;
        Data = null;
        view.Dispose();
        map.Dispose();
    }
}
