namespace TemplateGame.Tests.Publish;

/// <summary>
/// The game published once for each desktop runtime, as the README says, into a temporary folder shared by the
/// tests of a class. Builds go to a temporary artifacts folder, so the checkout's own bin and obj folders, which
/// <c>dotnet run</c> and the other tests use, stay as they are.
/// </summary>
public sealed class PublishFixture : IDisposable
{
    public static readonly string[] RuntimeIds = ["linux-x64", "win-x64", "osx-arm64"];

    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, DotnetCommand.Result> _results = [];

    public PublishFixture()
    {
        Repository = Checkout.Root;
        var restored = Path.Combine(Repository, "src", "TemplateGame", "obj", "project.assets.json");
        var restoredBefore = File.GetLastWriteTimeUtc(restored);
        var project = Path.Combine(Repository, "src", "TemplateGame", "TemplateGame.csproj");
        var artifacts = _folder.File("artifacts");
        // One at a time: the publishes share the builds of the framework's libraries.
        foreach (var runtime in RuntimeIds)
        {
            _results[runtime] = DotnetCommand.Run(Repository, "publish", project, "-c", "Release", "-r", runtime, "--artifacts-path", artifacts, "-o", FolderOf(runtime));
        }

        CheckoutUntouched = File.GetLastWriteTimeUtc(restored) == restoredBefore;
    }

    public string Repository { get; }

    /// <summary>True when publishing left the checkout's restore of the game as it was.</summary>
    public bool CheckoutUntouched { get; }

    public DotnetCommand.Result ResultOf(string runtime) => _results[runtime];

    public string FolderOf(string runtime) => _folder.File(runtime);

    /// <summary>A fresh empty folder, to run a published game from or to give it as its data folder.</summary>
    public string NewFolder() => Directory.CreateDirectory(_folder.File(Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => _folder.Dispose();
}
