using System.Globalization;
using System.IO.Compression;
using Vexel;

namespace _ZelkModules;

/// <summary>
/// Zip archives held in memory: open them, unpack them into a folder, read a stream to its end. Synchronous,
/// on the calling thread. Failures are thrown to the caller, the zip library's own among them.
/// </summary>
public static class ZipUtils
{
    public const int DEFAULT_BUFFER_SIZE = 262144;

    /// <summary>The setting that caps the bytes one extraction writes in all.</summary>
    public const string MAX_EXTRACTED_BYTES_SETTING = "zip.maxExtractedBytes";

    public const long DEFAULT_MAX_EXTRACTED_BYTES = 512L << 20;

    /// <summary>The setting that caps an entry's uncompressed size over its compressed size.</summary>
    public const string MAX_COMPRESSION_RATIO_SETTING = "zip.maxCompressionRatio";

    public const double DEFAULT_MAX_COMPRESSION_RATIO = 100;

    /// <summary>An entry up to this size is not held to the compression ratio: small files of one repeated byte are common.</summary>
    public const long RATIO_FREE_BYTES = 1L << 20;

    private const int READ_CHUNK_SIZE = 16384;

    /// <summary>
    /// Opens the bytes as an archive and hands it to <paramref name="zipFileAction"/>. Bytes that are not a zip
    /// archive throw the zip library's <see cref="InvalidDataException"/> without a call; an exception of the
    /// action reaches the caller too, and the archive is closed either way.
    /// </summary>
    public static void GetZipFileFromByteArray(byte[] zipFileData, Action<ZipArchive> zipFileAction)
    {
        ArgumentNullException.ThrowIfNull(zipFileData);
        ArgumentNullException.ThrowIfNull(zipFileAction);
        using var stream = new MemoryStream(zipFileData, writable: false);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
        zipFileAction(archive);
    }

    /// <summary>
    /// Unpacks every entry, in archive order, under <paramref name="targetDirectory"/>, creating the folders
    /// it needs and replacing files that are there. Each file is written under a temporary name and renamed
    /// once its bytes match the entry's size and checksum, so a bad entry leaves no partial file and keeps
    /// the file it would have replaced. An entry whose name would leave the folder (a rooted name, a drive,
    /// "..", a backslash), that would take the extraction past <see cref="MAX_EXTRACTED_BYTES_SETTING"/>, that
    /// is compressed more than <see cref="MAX_COMPRESSION_RATIO_SETTING"/> allows, or whose data is damaged stops
    /// the extraction with an <see cref="InvalidDataException"/> naming it; the entries before it stay. Bytes that
    /// are not an archive and file-system errors reach the caller as they are thrown.
    /// </summary>
    public static void ExtractZipFile(byte[] zipFileData, string targetDirectory, int bufferSize = DEFAULT_BUFFER_SIZE)
    {
        ArgumentNullException.ThrowIfNull(targetDirectory);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 1);
        Directory.CreateDirectory(targetDirectory);
        var root = Path.GetFullPath(targetDirectory);
        var limits = new Limits(
            (long)Settings.GetNumber(MAX_EXTRACTED_BYTES_SETTING, DEFAULT_MAX_EXTRACTED_BYTES, long.MaxValue),
            Settings.GetNumber(MAX_COMPRESSION_RATIO_SETTING, DEFAULT_MAX_COMPRESSION_RATIO, double.MaxValue));
        GetZipFileFromByteArray(zipFileData, archive => ExtractEntries(archive, root, bufferSize, limits));
    }

    /// <summary>All remaining bytes of <paramref name="input"/>.</summary>
    public static byte[] ReadFully(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        using var buffer = new MemoryStream();
        var chunk = new byte[READ_CHUNK_SIZE];
        int read;
        while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// The zip reader gives no more bytes of an entry than its header records, so the recorded sizes bound what
    /// is written, and the limits are checked before a byte of an entry is.
    /// </summary>
    private static void ExtractEntries(ZipArchive archive, string root, int bufferSize, Limits limits)
    {
        var buffer = new byte[bufferSize];
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            var path = OutputPath(root, name) ?? throw Refused("its name leaves the target folder", name);
            if (name.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
                continue;
            }

            total += entry.Length;
            if (total > limits.MaxExtractedBytes)
            {
                throw Refused(string.Create(CultureInfo.InvariantCulture, $"the archive would extract more than {limits.MaxExtractedBytes} bytes"), name);
            }

            if (entry.Length > RATIO_FREE_BYTES && entry.Length > limits.MaxCompressionRatio * Math.Max(entry.CompressedLength, 1))
            {
                throw Refused(string.Create(CultureInfo.InvariantCulture, $"it is compressed more than {limits.MaxCompressionRatio} to 1"), name);
            }

            try
            {
                ExtractFile(entry, path, buffer);
            }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException)
            {
                throw new InvalidDataException("Zip entry damaged: " + name + " (" + e.Message + ")", e);
            }
        }
    }

    private static InvalidDataException Refused(string reason, string name) => new("Zip entry refused, " + reason + ": " + name);

    /// <summary>The full output path, or null when the name is not a plain relative path that stays inside <paramref name="root"/>.</summary>
    private static string? OutputPath(string root, string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains(':') || name.Contains('\0') || name[0] == '/')
        {
            return null;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return null;
            }
        }

        var path = Path.GetFullPath(Path.Combine(root, name));
        var inside = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return path.StartsWith(inside, StringComparison.Ordinal) ? path : null;
    }

    private static void ExtractFile(ZipArchiveEntry entry, string path, byte[] buffer)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, ".zip-" + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            long written = 0;
            var crc = Crc32.START;
            using (var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            using (var input = entry.Open())
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    output.Write(buffer, 0, read);
                    crc = Crc32.Append(crc, buffer.AsSpan(0, read));
                    written += read;
                }

                output.Flush(flushToDisk: true);
            }

            // The reader stops at the size the header records, so longer data shows only in the checksum.
            var fault = written != entry.Length ? $"{written} bytes read, {entry.Length} recorded"
                : Crc32.Finish(crc) != entry.Crc32 ? "checksum differs" : null;
            if (fault is not null)
            {
                throw new InvalidDataException("its data does not match its header, " + fault);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    private readonly record struct Limits(long MaxExtractedBytes, double MaxCompressionRatio);

    /// <summary>The zip checksum (CRC-32, reflected polynomial 0xEDB88320).</summary>
    private static class Crc32
    {
        public const uint START = 0xFFFFFFFFu;

        private static readonly uint[] s_Table = BuildTable();

        public static uint Append(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data)
            {
                crc = s_Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return crc;
        }

        public static uint Finish(uint crc) => ~crc;

        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (var n = 0u; n < table.Length; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }

                table[n] = c;
            }

            return table;
        }
    }
}
