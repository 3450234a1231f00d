/*
 * Classifies a binary by magic number and machine field alone, without loading or running it. Of
 * tries ELF, then PE, then universal Mach-O, and leaves the rest to MachO, which also judges the
 * arm64 part of a universal file. A known container for another machine gives "elf-other",
 * "pe-other" or "macho-other".
 */
using System.Buffers.Binary;

namespace Pelomar.WindowTests.Packaging;

/// <summary>
/// Names the kind and machine of a native binary from its header: "elf-x64", "pe-x64",
/// "macho-arm64-signed" (or "-unsigned"; a universal file is judged by its arm64 part), else "other".
/// </summary>
internal static class NativeFormat
{
    private const uint MachO64 = 0xFEEDFACF;
    private const uint Universal = 0xCAFEBABE;
    private const int Arm64 = 0x0100000C;
    private const uint CodeSignature = 0x1D;

    public static string Of(byte[] b)
    {
        if (b.Length > 20 && b[0] == 0x7F && b[1] == (byte)'E' && b[2] == (byte)'L' && b[3] == (byte)'F')
            return BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18)) == 0x3E ? "elf-x64" : "elf-other";
        if (b.Length > 0x40 && b[0] == (byte)'M' && b[1] == (byte)'Z')
        {
            // The header's position is stored in the file, so it is bounds-checked before the
            // machine field four bytes past "PE" is read.
            var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
            if (pe > 0 && pe + 6 < b.Length && b[pe] == (byte)'P' && b[pe + 1] == (byte)'E')
                return BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4)) == 0x8664 ? "pe-x64" : "pe-other";
            return "other";
        }
        if (b.Length > 8 && BinaryPrimitives.ReadUInt32BigEndian(b) == Universal)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
            // Entries are 20 bytes after an 8-byte header, so the second starts at 28; the length
            // test stops a count larger than the file holds.
            for (var i = 0; i < count && 8 + i * 20 + 20 <= b.Length; i++)
            {
                var arch = b.AsSpan(8 + i * 20);
                if (BinaryPrimitives.ReadInt32BigEndian(arch) == Arm64)
                    return MachO(b, (int)BinaryPrimitives.ReadUInt32BigEndian(arch[8..]));
            }
            return "macho-other";
        }
        return MachO(b, 0);
    }

    private static string MachO(byte[] b, int at)
    {
        // An offset above int.MaxValue arrives here negative and gives "other".
        if (at < 0 || at + 32 > b.Length || BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) != MachO64) return "other";
        if (BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4)) != Arm64) return "macho-other";
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 16));
        var offset = at + 32;
        for (var i = 0; i < commands && offset + 8 <= b.Length; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(offset));
            // Signed means only that a signature command is present; the signature is not
            // verified.
            if (command == CodeSignature) return "macho-arm64-signed";
            // Each command states its own size, which leads to the next one.
            offset += (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(offset + 4));
        }
        return "macho-arm64-unsigned";
    }
}
