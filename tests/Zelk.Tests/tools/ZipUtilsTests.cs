using System.IO.Compression;
using _ZelkModules;
using Vexel;

namespace Zelk.Tests.tools;

[Collection(nameof(FrameworkStatics))]
public sealed class ZipUtilsTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
        _scope.Dispose();
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "tools", "fixtures", name));

    private string Target => Path.Combine(_temp.Path, "out");

    /// <summary>Every file under the target folder, relative, '/' separated, sorted.</summary>
    private string[] Written() =>
        [.. Directory.EnumerateFiles(_temp.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_temp.Path, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    [Fact]
    public void Folders_files_and_empty_files_are_unpacked_in_place()
    {
        ZipUtils.ExtractZipFile(Fixture("folders.zip"), Target);

        Assert.Equal(["out/a/b.txt", "out/c/d/e.txt", "out/empty.txt"], Written());
        Assert.Equal("hello from a/b", File.ReadAllText(Path.Combine(Target, "a", "b.txt")));
        Assert.Equal(0, new FileInfo(Path.Combine(Target, "empty.txt")).Length);
    }

    [Fact]
    public void Extracting_again_replaces_what_the_first_run_wrote()
    {
        Directory.CreateDirectory(Path.Combine(Target, "a"));
        File.WriteAllText(Path.Combine(Target, "a", "b.txt"), "an older and much longer text than the archive holds");
        File.WriteAllText(Path.Combine(Target, "empty.txt"), "not empty");

        ZipUtils.ExtractZipFile(Fixture("folders.zip"), Target);
        ZipUtils.ExtractZipFile(Fixture("folders.zip"), Target, bufferSize: 3);

        Assert.Equal("hello from a/b", File.ReadAllText(Path.Combine(Target, "a", "b.txt")));
        Assert.Equal(string.Empty, File.ReadAllText(Path.Combine(Target, "empty.txt")));
        Assert.Equal(3, Written().Length);
    }

    [Theory]
    [InlineData("traversal-parent.zip", "../escaped.txt")]
    [InlineData("traversal-nested.zip", "inner/../../escaped.txt")]
    [InlineData("traversal-absolute.zip", "/tmp/zelk-zip-fixture-absolute.txt")]
    [InlineData("traversal-drive.zip", "C:/escaped.txt")]
    [InlineData("traversal-backslash.zip", "..\\escaped.txt")]
    public void An_entry_that_leaves_the_folder_is_refused_by_name_and_stops_the_extraction(string fixture, string entry)
    {
        File.Delete("/tmp/zelk-zip-fixture-absolute.txt");

        var error = Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(Fixture(fixture), Target));

        Assert.Equal("Zip entry refused, its name leaves the target folder: " + entry, error.Message);
        Assert.Equal(["out/first.txt"], Written());
        Assert.False(File.Exists("/tmp/zelk-zip-fixture-absolute.txt"));
    }

    [Theory]
    [InlineData("size-short.zip")]
    [InlineData("size-long.zip")]
    [InlineData("size-zero.zip")]
    [InlineData("checksum.zip")]
    [InlineData("deflate-broken.zip")]
    public void A_damaged_entry_leaves_no_partial_file_and_keeps_the_file_it_would_replace(string fixture)
    {
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "data.txt"), "kept");

        var error = Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(Fixture(fixture), Target));

        Assert.StartsWith("Zip entry damaged: data.txt (", error.Message, StringComparison.Ordinal);
        Assert.Equal(["out/data.txt", "out/first.txt"], Written());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Target, "data.txt")));
    }

    [Theory]
    [InlineData("not-a-zip.zip")]
    [InlineData("truncated.zip")]
    public void Bytes_that_are_not_an_archive_throw_the_zip_readers_error_and_write_nothing(string fixture)
    {
        var opened = false;
        var reader = Assert.Throws<InvalidDataException>(() => new ZipArchive(new MemoryStream(Fixture(fixture))));

        var extracting = Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(Fixture(fixture), Target));
        var opening = Assert.Throws<InvalidDataException>(() => ZipUtils.GetZipFileFromByteArray(Fixture(fixture), _ => opened = true));

        Assert.Equal(reader.Message, extracting.Message);
        Assert.Equal(reader.Message, opening.Message);
        Assert.False(opened);
        Assert.Empty(Written());
        Assert.True(Directory.Exists(Target));
    }

    [Fact]
    public void The_opened_archive_lists_its_entries_and_an_error_of_the_callback_reaches_the_caller()
    {
        string[] names = [];

        ZipUtils.GetZipFileFromByteArray(Fixture("folders.zip"), a => names = [.. a.Entries.Select(e => e.FullName)]);
        Assert.Equal(["a/", "a/b.txt", "empty.txt", "c/d/e.txt"], names);

        ZipArchive? kept = null;
        Assert.Throws<InvalidOperationException>(() => ZipUtils.GetZipFileFromByteArray(Fixture("folders.zip"), a =>
        {
            kept = a;
            throw new InvalidOperationException("callback failed");
        }));
        Assert.Throws<ObjectDisposedException>(() => kept!.Entries[0].Open());
    }

    /// <summary>64 KiB that do not compress, then 1 MiB and 2 MiB of zeros, which compress about a thousand to one.</summary>
    private static byte[] Packed()
    {
        var random = new byte[64 << 10];
        new Random(7).NextBytes(random);
        using var bytes = new MemoryStream();
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create))
        {
            foreach (var (name, data) in new[] { ("random.bin", random), ("zeros-1m.bin", new byte[1 << 20]), ("zeros-2m.bin", new byte[2 << 20]) })
            {
                using var entry = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                entry.Write(data);
            }
        }

        return bytes.ToArray();
    }

    public static TheoryData<string, string[], string?> Limits => new()
    {
        // Settings; the files written; the error, if any.
        { "{}", ["random.bin", "zeros-1m.bin"], "it is compressed more than 100 to 1: zeros-2m.bin" },
        { "{\"zip.maxCompressionRatio\": 2000}", ["random.bin", "zeros-1m.bin", "zeros-2m.bin"], null },
        { "{\"zip.maxCompressionRatio\": 2000, \"zip.maxExtractedBytes\": 3000000}", ["random.bin", "zeros-1m.bin"], "the archive would extract more than 3000000 bytes: zeros-2m.bin" },
        { "{\"zip.maxExtractedBytes\": 65536}", ["random.bin"], "the archive would extract more than 65536 bytes: zeros-1m.bin" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void An_entry_past_the_size_or_compression_limit_is_refused_by_name_before_it_is_written(string settings, string[] written, string? error)
    {
        using var settingsFolder = new TempFolder();
        Settings.FilePath = settingsFolder.Write("settings.json", settings);

        var thrown = Record.Exception(() => ZipUtils.ExtractZipFile(Packed(), Target));

        Assert.Equal(error is null ? null : "Zip entry refused, " + error, thrown?.Message);
        Assert.True(error is null || thrown is InvalidDataException);
        Assert.Equal(written.Select(f => "out/" + f), Written());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16384)]
    [InlineData(40000)]
    public void Read_fully_answers_every_remaining_byte(int length)
    {
        var bytes = new byte[length + 7];
        new Random(length).NextBytes(bytes);
        using var stream = new MemoryStream(bytes);
        stream.Position = 7;

        Assert.Equal(bytes[7..], ZipUtils.ReadFully(stream));
    }
}
