namespace TemplateGame.Tests.Scenes;

/// <summary>In-process scenes share the engine's and the framework's statics, so they run one at a time.</summary>
[CollectionDefinition(nameof(SceneCollection), DisableParallelization = true)]
public sealed class SceneCollection;
