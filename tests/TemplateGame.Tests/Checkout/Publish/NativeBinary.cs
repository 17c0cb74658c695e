using System.Buffers.Binary;

namespace TemplateGame.Tests.Publish;

/// <summary>Reads which kind of native library a file is, and for which processor, from its header.</summary>
internal static class NativeBinary
{
    /// <summary>"ELF x86-64", "PE x64", "Mach-O arm64" (a universal Mach-O file counts when it holds arm64), or what else the header says.</summary>
    public static string Machine(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.AsSpan().StartsWith("\u007fELF"u8))
        {
            return "ELF " + (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(18)) == 0x3E ? "x86-64" : "other");
        }

        if (bytes.AsSpan().StartsWith("MZ"u8))
        {
            var header = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
            return "PE " + (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(header + 4)) == 0x8664 ? "x64" : "other");
        }

        const uint Arm64 = 0x0100000C;
        var magic = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        if (magic == 0xFEEDFACF)
        {
            return "Mach-O " + (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) == Arm64 ? "arm64" : "other");
        }

        // A universal file: a big-endian count of (cpu type, cpu subtype, offset, size, align) entries.
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes) == 0xCAFEBABE)
        {
            var count = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4));
            var hasArm64 = Enumerable.Range(0, count).Any(i => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8 + (i * 20))) == Arm64);
            return "Mach-O " + (hasArm64 ? "arm64" : "other");
        }

        return "unknown";
    }
}
