namespace Rollout.Engine.Tests;

/// <summary>
/// A buffered file on a disk that fills up, as a FileStream behaves there: writes are buffered, and once the
/// disk holds <c>room</c> bytes every flush fails with the buffered bytes still pending, closing included.
/// </summary>
public sealed class FullDiskStream(int room) : Stream
{
    readonly MemoryStream pending = new();
    bool closed;

    /// <summary>Bytes that reached the disk (readable after the stream is closed).</summary>
    public int Written { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => !closed;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        pending.Write(buffer);
    }

    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        if (pending.Length == 0) return;
        if (Written + pending.Length > room) throw new IOException("No space left on device");
        Written += (int)pending.Length;
        pending.SetLength(0);
    }

    protected override void Dispose(bool disposing)
    {
        if (closed) return;
        try { if (disposing) Flush(); }
        finally { closed = true; }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
