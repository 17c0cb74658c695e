using System.IO.Compression;
using Vexel;

namespace _ZelkModules;

/// <summary>
/// Zip archives held in memory: open them, unpack them into a folder, read a stream to its end. Synchronous,
/// on the calling thread.
/// </summary>
public static class ZipUtils
{
    public const int DEFAULT_BUFFER_SIZE = 262144;

    private const int READ_CHUNK_SIZE = 16384;

    /// <summary>
    /// Opens the bytes as an archive and hands it to <paramref name="zipFileAction"/>. Bytes that are not a zip
    /// archive are logged and answer false, without a call; an exception of the action reaches the caller.
    /// </summary>
    public static bool GetZipFileFromByteArray(byte[] zipFileData, Action<ZipArchive> zipFileAction)
    {
        ArgumentNullException.ThrowIfNull(zipFileData);
        ArgumentNullException.ThrowIfNull(zipFileAction);
        using var stream = new MemoryStream(zipFileData, writable: false);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Zip archive unreadable: " + e.Message);
            return false;
        }

        using (archive)
        {
            zipFileAction(archive);
        }

        return true;
    }

    /// <summary>
    /// Unpacks every entry, in archive order, under <paramref name="targetDirectory"/>, creating the folders
    /// it needs and replacing files that are there. Each file is written under a temporary name and renamed
    /// once its bytes match the entry's size and checksum, so a bad entry leaves no partial file and keeps
    /// the file it would have replaced. An entry whose name would leave the folder (a rooted name, a drive,
    /// "..", a backslash), a damaged entry or bytes that are not an archive are logged and stop the
    /// extraction with false; the entries before it stay. File-system errors reach the caller.
    /// </summary>
    public static bool ExtractZipFile(byte[] zipFileData, string targetDirectory, int bufferSize = DEFAULT_BUFFER_SIZE)
    {
        ArgumentNullException.ThrowIfNull(targetDirectory);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 1);
        Directory.CreateDirectory(targetDirectory);
        var root = Path.GetFullPath(targetDirectory);
        var complete = false;
        var opened = GetZipFileFromByteArray(zipFileData, archive => complete = ExtractEntries(archive, root, bufferSize));
        return opened && complete;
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

    private static bool ExtractEntries(ZipArchive archive, string root, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        var current = "(entry list)";
        try
        {
            foreach (var entry in archive.Entries)
            {
                current = entry.FullName;
                var path = OutputPath(root, entry.FullName);
                if (path is null)
                {
                    Log.Error("Zip entry refused, its name leaves the target folder: " + entry.FullName);
                    return false;
                }

                if (entry.FullName.EndsWith('/'))
                {
                    Directory.CreateDirectory(path);
                }
                else if (!ExtractFile(entry, path, buffer))
                {
                    return false;
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            Log.Error("Zip entry damaged: " + current + " (" + e.Message + ")");
            return false;
        }

        return true;
    }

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

    private static bool ExtractFile(ZipArchiveEntry entry, string path, byte[] buffer)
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
                Log.Error("Zip entry damaged, its data does not match its header: " + entry.FullName + " (" + fault + ")");
                File.Delete(temporary);
                return false;
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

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
