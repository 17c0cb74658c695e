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

    private string[] Errors() => [.. _scope.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    [Fact]
    public void Folders_files_and_empty_files_are_unpacked_in_place()
    {
        Assert.True(ZipUtils.ExtractZipFile(Fixture("folders.zip"), Target));

        Assert.Equal(["out/a/b.txt", "out/c/d/e.txt", "out/empty.txt"], Written());
        Assert.Equal("hello from a/b", File.ReadAllText(Path.Combine(Target, "a", "b.txt")));
        Assert.Equal(0, new FileInfo(Path.Combine(Target, "empty.txt")).Length);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Extracting_again_replaces_what_the_first_run_wrote()
    {
        Directory.CreateDirectory(Path.Combine(Target, "a"));
        File.WriteAllText(Path.Combine(Target, "a", "b.txt"), "an older and much longer text than the archive holds");
        File.WriteAllText(Path.Combine(Target, "empty.txt"), "not empty");

        Assert.True(ZipUtils.ExtractZipFile(Fixture("folders.zip"), Target));
        Assert.True(ZipUtils.ExtractZipFile(Fixture("folders.zip"), Target, bufferSize: 3));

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

        Assert.False(ZipUtils.ExtractZipFile(Fixture(fixture), Target));

        Assert.Equal(["out/first.txt"], Written());
        Assert.False(File.Exists("/tmp/zelk-zip-fixture-absolute.txt"));
        Assert.Equal(["Zip entry refused, its name leaves the target folder: " + entry], Errors());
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

        Assert.False(ZipUtils.ExtractZipFile(Fixture(fixture), Target));

        Assert.Equal(["out/data.txt", "out/first.txt"], Written());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Target, "data.txt")));
        var error = Assert.Single(Errors());
        Assert.StartsWith("Zip entry damaged", error, StringComparison.Ordinal);
        Assert.Contains("data.txt", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not-a-zip.zip")]
    [InlineData("truncated.zip")]
    public void Bytes_that_are_not_an_archive_write_nothing(string fixture)
    {
        var opened = false;

        Assert.False(ZipUtils.ExtractZipFile(Fixture(fixture), Target));
        Assert.False(ZipUtils.GetZipFileFromByteArray(Fixture(fixture), _ => opened = true));

        Assert.False(opened);
        Assert.Empty(Written());
        Assert.True(Directory.Exists(Target));
        Assert.Equal(2, Errors().Length);
        Assert.All(Errors(), e => Assert.StartsWith("Zip archive unreadable: ", e, StringComparison.Ordinal));
    }

    [Fact]
    public void The_opened_archive_lists_its_entries_and_an_error_of_the_callback_reaches_the_caller()
    {
        string[] names = [];

        Assert.True(ZipUtils.GetZipFileFromByteArray(Fixture("folders.zip"), a => names = [.. a.Entries.Select(e => e.FullName)]));
        Assert.Equal(["a/", "a/b.txt", "empty.txt", "c/d/e.txt"], names);

        ZipArchive? kept = null;
        Assert.Throws<InvalidOperationException>(() => ZipUtils.GetZipFileFromByteArray(Fixture("folders.zip"), a =>
        {
            kept = a;
            throw new InvalidOperationException("callback failed");
        }));
        Assert.Throws<ObjectDisposedException>(() => kept!.Entries[0].Open());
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
