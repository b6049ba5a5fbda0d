using System.Runtime.InteropServices;

namespace LiveDice.Desktop.Art;

/// <summary>
/// Zeroed bytes in native memory, freed by <see cref="Dispose"/> (or, if forgotten, by the finalizer): pixels
/// painted for an upload are given back the moment they are uploaded, not left on the collected heap.
/// </summary>
public sealed unsafe class PixelBuffer : SafeHandle
{
    public PixelBuffer(int length)
        : base(IntPtr.Zero, ownsHandle: true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        SetHandle((IntPtr)NativeMemory.AllocZeroed((nuint)Math.Max(1, length)));
    }

    public int Length { get; }

    public override bool IsInvalid => handle == IntPtr.Zero;

    public Span<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsClosed, this);
            return new Span<byte>((void*)handle, Length);
        }
    }

    protected override bool ReleaseHandle()
    {
        NativeMemory.Free((void*)handle);
        return true;
    }
}
