using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.Labels;

/// <summary>
/// A label's picture painted ahead, held outside the managed heap: once the first frame has
/// uploaded it the block goes back to the C heap (large ones straight to the system), where in
/// the managed heap its pages stayed resident beside the renderer's copy until a collection.
/// Freed exactly once: by its label on upload or when the label goes, else by the finaliser.
/// </summary>
internal sealed unsafe class AheadPicture : IDisposable
{
    private byte* data;

    public int Length { get; }

    public AheadPicture(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        data = (byte*)NativeMemory.Alloc((nuint)bytes);
        Length = bytes;
    }

    public byte* Data => data != null ? data : throw new ObjectDisposedException(nameof(AheadPicture));

    public Span<byte> Span => new(Data, Length);

    internal bool Freed => data == null;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~AheadPicture() => Free();

    private void Free()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
    }
}
