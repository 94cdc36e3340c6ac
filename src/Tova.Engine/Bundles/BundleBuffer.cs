using System.Buffers.Binary;

namespace Tova.Engine.Bundles;

/// <summary>Little-endian writes into a growing buffer, the mirror of <see cref="BundleReader"/>.</summary>
internal sealed class BundleBuffer
{
    private readonly MemoryStream _ms = new();

    public int Length => (int)_ms.Length;

    public void U8(byte v) => _ms.WriteByte(v);

    public void U16(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        _ms.Write(b);
    }

    public void U32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        _ms.Write(b);
    }

    public void F32(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        _ms.Write(b);
    }

    public void Bytes(ReadOnlySpan<byte> bytes) => _ms.Write(bytes);

    /// <summary>A 16-bit byte length and the UTF-8 bytes; the caller has checked the name with <see cref="BundleWriter.CheckName"/>.</summary>
    public void Name(string name)
    {
        var bytes = BundleFormat.StrictUtf8.GetBytes(name);
        U16((ushort)bytes.Length);
        Bytes(bytes);
    }

    public void PatchU32(int offset, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(_ms.GetBuffer().AsSpan(offset), v);

    public byte[] ToArray() => _ms.ToArray();
}
