using System.IO.MemoryMappedFiles;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Pixels held outside the collected heap, in memory of their own that goes back to the system the moment they
/// are disposed. A font atlas lives from its file to its upload, a second or so: as arrays of the large-object
/// heap they stayed resident afterwards (10 MB of collected space the process kept), since that heap is swept
/// only by a full collection and its free space is not given back.
/// </summary>
internal sealed unsafe class UnmanagedPixels : IDisposable
{
    private readonly MemoryMappedFile _memory;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _pointer;

    /// <summary>Memory of this length, or none where the system gives none of this kind (the caller keeps an array instead).</summary>
    public static UnmanagedPixels? TryCreate(int length)
    {
        try
        {
            return new UnmanagedPixels(length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    private UnmanagedPixels(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Length = length;
        _memory = MemoryMappedFile.CreateNew(null, length, MemoryMappedFileAccess.ReadWrite);
        _view = _memory.CreateViewAccessor(0, length);
        byte* start = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        _pointer = start + _view.PointerOffset;
    }

    public int Length { get; }

    public Span<byte> Span => _pointer == null ? throw new ObjectDisposedException(nameof(UnmanagedPixels)) : new Span<byte>(_pointer, Length);

    public void Dispose()
    {
        if (_pointer == null) return;
        _pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _memory.Dispose();
    }
}
