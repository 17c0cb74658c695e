namespace Zelk.Editor.Tests;

/// <summary>The editor sets the assets folder and runs an engine, both process-wide, so its tests run one at a time.</summary>
[CollectionDefinition(nameof(EditorStatics), DisableParallelization = true)]
public sealed class EditorStatics;
