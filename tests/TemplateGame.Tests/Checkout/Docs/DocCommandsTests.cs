namespace TemplateGame.Tests.Docs;

/// <summary>
/// Every command in the shell blocks of the README and of the guides in docs/, run as written on a fresh clone, each
/// checked for what its text says it does. A command with no entry below fails the first test, so an example cannot
/// be added or changed without being run; an entry whose command is gone fails it too.
/// </summary>
[Collection(nameof(Window.WindowCollection))]
public sealed class DocCommandsTests(Window.DisplayFixture display, FreshClone clone) : IClassFixture<FreshClone>
{
    private const string Readme = "README.md";
    private const string Guide = "docs/first-level.md";
    private const string Import = "dotnet run --project src/Zelk.Editor -- import-sheet \"http://127.0.0.1:5080/spreadsheets/d/LevelTable/edit#gid=0\" assets/config/LevelTable.json --assembly src/TemplateGame/bin/Debug/net10.0/TemplateGame.dll";
    private const string Server = "dotnet run --project src/Zelk.Server";
    private const string Quit = "[Notice] Quit: ";


    /// <summary>The README's sections each run on their own, from a fresh clone and a fresh data folder; a guide's steps build on each other, so a guide runs whole.</summary>
    private static readonly DocSection[] s_sections =
    [
        new(Readme, "Play and test",
        [
            Stopped("dotnet run --project src/TemplateGame", "[Notice] Ready", Quit + "signal SIGINT"),
            Elsewhere("dotnet test", "tests"),
        ]),
        new(Readme, "Command line",
        [
            Ends("dotnet run --project src/TemplateGame -- --help", "Usage: TemplateGame [options]", "--autoplay STEPS"),
            Ends(
                "dotnet run --project src/TemplateGame -- --autoplay accept,win,next,win,next,lose,quit",
                "Autoplay: accept", "Sample level 1:", "Autoplay: win", "Autoplay: next", "Sample level 2:", "Autoplay: win", "Autoplay: next",
                "Sample level 3:", "Autoplay: lose", "Autoplay: quit", "Autoplay done", Quit + "App.Quit") with { Absent = ["button on screen"] },
        ]),
        new(Readme, "Start a new game",
        [
            // The template pack's own tests make a game from it, build it, test it and run it.
            Elsewhere("for p in src/Sdks src/Vexel src/Vexel.Raylib src/Zelk src/Zelk.Editor tests/Zelk.Testing; do dotnet pack $p -o ~/zelk-packages; done", "tests/Templates.Tests"),
            Elsewhere("dotnet new install .", "tests/Templates.Tests"),
            Elsewhere("dotnet new zelk-game -n MyGame -o ~/MyGame --feed ~/zelk-packages", "tests/Templates.Tests"),
            Elsewhere("cd ~/MyGame", "tests/Templates.Tests"),
            Elsewhere("dotnet test", "tests/Templates.Tests"),
            Elsewhere("dotnet run --project src/MyGame", "tests/Templates.Tests"),
            Elsewhere("dotnet run --project src/MyGame -- --headless --frames 60", "tests/Templates.Tests"),
        ]),
        new(Readme, "Publish",
        [
            Ends("dotnet publish src/TemplateGame -c Release -r linux-x64", "linux-x64/publish/"),
            Elsewhere("dotnet publish src/TemplateGame -c Release -r win-x64", "tests/TemplateGame.Tests/Checkout/Publish"),
            Elsewhere("dotnet publish src/TemplateGame -c Release -r osx-arm64", "tests/TemplateGame.Tests/Checkout/Publish"),
            Ends("cd src/TemplateGame/bin/Release/net10.0/linux-x64/publish"),
            Ends("./TemplateGame --headless --frames 60", "[Notice] Ready", Quit + "frame limit 60"),
        ]),
        new(Readme, "Local endpoint server",
        [
            Stopped(Server, "Listening on http://127.0.0.1:5080/"),
            Stopped("dotnet run --project src/Zelk.Server -- --port 0 --sheets src/Zelk.Server/sheets --trust-forwarded-for", "Listening on http://127.0.0.1:"),
            Ends("curl -H 'X-Forwarded-For: 198.51.100.7' http://127.0.0.1:5080/json/", "\"countryCode\":\"US\"") with
            {
                Needs = ["dotnet run --project src/Zelk.Server -- --trust-forwarded-for"],
            },
            Serves("dotnet run --project src/Zelk.Server -- --port 6000 --default-country DE"),
            Stopped(
                "ZELK_ENDPOINTS_TIMEHOST=http://127.0.0.1:6000 ZELK_ENDPOINTS_LOCATIONHOST=http://127.0.0.1:6000 ZELK_CONSENT_PRIVACYPOLICYURL=http://127.0.0.1:6000/privacy dotnet run --project src/TemplateGame",
                "[Notice] Ready",
                Quit + "signal SIGINT"),
        ]),
        new(Readme, "Simulated players",
        [
            Serves(Server),
            Ends(
                "dotnet run --project src/Zelk.Server -- simulate --players 1000 --days 30 --seed 1 --to http://127.0.0.1:5080",
                "Simulated 1000 installs over 30 days from 2026-12-01: ", " 0 duplicates"),
            Ends(
                "dotnet run --project src/Zelk.Server -- simulate --players 1000 --days 30 --seed 1 --store sqlite:simulated.db",
                "Simulated 1000 installs over 30 days from 2026-12-01: ", " 0 duplicates"),
        ]),
        new(Readme, "Tests and measurements",
        [
            // Listing the benchmarks checks that the filters still name them; a measured run takes many minutes.
            Ends(
                "dotnet run -c Release --project bench/Zelk.Benchmarks -- --filter '*IngestBenchmark*' '*RawSqliteInsert*' '*CollectLatency*' '*FrameWithSender*' '*OutboxAppend*'",
                "CollectLatencyBenchmark", "FrameWithSenderBenchmark", "IngestBenchmark", "OutboxAppendBenchmark", "RawSqliteInsertBenchmark") with { Appended = " --list flat" },
        ]),
        new(Readme, "Dashboard",
        [
            Serves(Server),
            Ends(
                "dotnet run --project src/Zelk.Server -- simulate --players 1000 --days 30 --seed 1 --to http://127.0.0.1:5080",
                "Simulated 1000 installs over 30 days from 2026-12-01: ", " 0 duplicates"),
        ]),
        new(Readme, "The API",
        [
            Ends("curl 'http://127.0.0.1:5080/api/retention?from=2026-12-01&to=2026-12-30'", "\"overall\":", "\"cohorts\":") with { Needs = [Server] },
            Ends("curl 'http://127.0.0.1:5080/api/abtests?from=2026-12-01&to=2026-12-30&variant=AB_InterAds_v2'", "\"variant\":\"AB_InterAds_v2\"", "\"tests\":") with { Needs = [Server] },
        ]),
        new(Readme, "Access",
        [
            Serves("ZELK_DASHBOARD_TOKEN=change-me dotnet run --project src/Zelk.Server -- --listen 0.0.0.0"),
            Ends("curl -H 'Authorization: Bearer change-me' 'http://127.0.0.1:5080/api/overview'", "\"totals\":"),
        ]),
        new(Readme, "How it stays fast",
        [
            // Listing checks that the filter still names the benchmark; a measured run first builds 10 million events.
            Ends("dotnet run -c Release --project bench/Zelk.Benchmarks -- --filter '*DashboardBenchmark*'", "DashboardBenchmark") with { Appended = " --list flat" },
        ]),
        new(Readme, "Sheet import (editor)",
        [
            Ends("dotnet build src/TemplateGame", "Build succeeded"),
            Ends("export ZELK_SHEETS_BASEADDRESS=http://127.0.0.1:5080"),
            Ends(Import + " --dry-run", "Rows read: 11 into LevelTable.levels of config/LevelTable", "Dry run: no change to ") with { Needs = [Server] },
        ]),
        new(Guide, string.Empty,
        [
            Stopped("dotnet run --project src/TemplateGame", "[Notice] Ready", Quit + "signal SIGINT"),
            Ends("mkdir -p my-sheets && cp src/Zelk.Server/sheets/LevelTable.csv my-sheets/"),
            Serves("dotnet run --project src/Zelk.Server -- --sheets my-sheets"),
            Ends("sed -i 's/^1,5,12,/1,3,20,/' my-sheets/LevelTable.csv"),
            Ends("dotnet build src/TemplateGame", "Build succeeded"),
            Ends("export ZELK_SHEETS_BASEADDRESS=http://127.0.0.1:5080"),
            Ends(
                Import + " --dry-run",
                "(10 elements, 1 changed)", "-      \"taps\": 5,", "-      \"seconds\": 12,", "+      \"taps\": 3,", "+      \"seconds\": 20,", "Dry run: nothing written"),
            Ends(Import, "Wrote "),
            Ends("dotnet run --project src/TemplateGame -- --headless --autoplay accept,quit", "[Notice] Sample level 1: 3 taps in 20 s", Quit + "App.Quit"),
            Stopped("dotnet run --project src/TemplateGame", "[Notice] Sample level 1: 3 taps in 20 s", Quit + "signal SIGINT"),
        ]),
    ];

    public static TheoryData<string, string> Sections()
    {
        var sections = new TheoryData<string, string>();
        foreach (var section in s_sections.Where(s => s.Examples.Any(e => e.Run != DocRun.Elsewhere)))
        {
            sections.Add(section.File, section.Heading);
        }

        return sections;
    }

    [Fact]
    public void Every_command_the_docs_show_is_run_here_or_by_the_test_folder_it_names()
    {
        var shown = Commands();

        Assert.Contains(shown, c => c.File == Guide);
        foreach (var section in s_sections)
        {
            var commands = shown.Where(c => section.Holds(c)).Select(c => c.Text).ToList();
            Assert.True(
                commands.SequenceEqual(section.Examples.Select(e => e.Command)),
                $"{section.File} {section.Heading}: the docs show{Environment.NewLine}{string.Join(Environment.NewLine, commands)}{Environment.NewLine}and the test runs{Environment.NewLine}{string.Join(Environment.NewLine, section.Examples.Select(e => e.Command))}");
        }

        Assert.Empty(shown.Where(c => !s_sections.Any(s => s.Holds(c))).Select(c => c.ToString()));
        Assert.All(s_sections.SelectMany(s => s.Examples).Where(e => e.Run == DocRun.Elsewhere), e => Assert.True(Directory.Exists(Path.Combine(FreshClone.Source, e.CoveredBy!)), e.CoveredBy));
    }

    [Window.WindowTheory]
    [MemberData(nameof(Sections))]
    public void The_commands_run_as_written_on_a_fresh_clone_and_do_what_the_text_says(string file, string heading)
    {
        clone.Reset();
        using var shell = new DocShell(clone, display.Display);

        foreach (var example in s_sections.Single(s => s.File == file && s.Heading == heading).Examples.Where(e => e.Run != DocRun.Elsewhere))
        {
            var output = shell.Run(example);
            Assert.All(example.Absent, absent => Assert.DoesNotContain(absent, output, StringComparison.Ordinal));
        }

        shell.StopServers();
    }

    private static List<DocCommand> Commands()
    {
        var guides = Directory.EnumerateFiles(Path.Combine(FreshClone.Source, "docs"), "*.md").Order(StringComparer.Ordinal).Select(path => "docs/" + Path.GetFileName(path));
        return [.. guides.Prepend(Readme).SelectMany(name => DocCommand.Read(Path.Combine(FreshClone.Source, name), name))];
    }

    private static DocExample Ends(string command, params string[] expect) => new(command, DocRun.Ends) { Expect = expect };

    private static DocExample Stopped(string command, string ready, params string[] expect) => new(command, DocRun.Stopped) { Ready = ready, Expect = expect };

    private static DocExample Serves(string command) => new(command, DocRun.Serves);

    private static DocExample Elsewhere(string command, string testFolder) => new(command, DocRun.Elsewhere) { CoveredBy = testFolder };
}
