namespace TemplateGame.Tests.Window;

/// <summary>Window tests share one display and one pointer, so they run one at a time.</summary>
[CollectionDefinition(nameof(WindowCollection), DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>;
