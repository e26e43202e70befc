using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace GameHost.Foundation.Memory;

/// A file read through a read-only mapping rather than into an array: only the pages read are
/// resident, and they are the file's own clean pages, which the system can drop and read again,
/// where an array of the whole file would be heap memory the process keeps. Meant for large files
/// of which little is read, kept for the life of the program (the shipped fonts). The mapping is
/// unmapped when the memory is disposed or, unreferenced, collected; a span or pin taken from it
/// must not outlive it.
public sealed unsafe class MappedFile : MemoryManager<byte>
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _pointer;
    private readonly int _length;

    private MappedFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        _file = file;
        _view = view;
        _length = length;
        _pointer = (byte*)view.SafeMemoryMappedViewHandle.DangerousGetHandle() + view.PointerOffset;
    }

    /// The file's bytes: mapped when it has any (an empty file, which cannot be mapped, is an
    /// empty array). A file past 2 GiB is refused, as reading it into an array would be.
    public static ReadOnlyMemory<byte> Read(string path)
    {
        var length = new FileInfo(path).Length;
        if (length == 0) return Array.Empty<byte>();
        if (length > Array.MaxLength) throw new IOException($"{path}: the file is too large to read ({length} bytes)");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            return new MappedFile(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length).Memory;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public override Span<byte> GetSpan() => new(_pointer, _length);

    // the mapping does not move: pinning only keeps it referenced
    public override MemoryHandle Pin(int elementIndex = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(elementIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(elementIndex, _length);
        return new MemoryHandle(_pointer + elementIndex, default, this);
    }

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        _view.Dispose();
        _file.Dispose();
    }
}
