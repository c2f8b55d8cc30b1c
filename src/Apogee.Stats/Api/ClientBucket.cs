using System.Net;
using System.Net.Sockets;

namespace Apogee.Stats.Api;

/// <summary>
/// The rate-limit bucket of a client address: an IPv4 address on its own (IPv4-mapped IPv6 included), an IPv6
/// address by its /64, since one subscriber usually gets a whole /64 and can pick any address in it.
/// </summary>
public static class ClientBucket
{
    public static UInt128 Of(IPAddress? address)
    {
        if (address is null)
        {
            return UInt128.Zero;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out var written);
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            // Marked apart from every IPv6 prefix, whose low 64 bits are zero here.
            return new UInt128(0, ((ulong)1 << 32) | System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[..written]));
        }
        return new UInt128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[..8]), 0);
    }
}
