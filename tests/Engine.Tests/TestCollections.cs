namespace Engine.Tests;

/// <summary>
/// Test classes that draw: the window and its GL context (one per process) and the shader globals every
/// draw reads. They run one at a time, beside the headless classes.
/// </summary>
[CollectionDefinition(Name)]
public sealed class Drawing
{
    public const string Name = "drawing";
}

/// <summary>Test classes that open bundles: the list of open bundles is the process's, and one of them unloads every bundle.</summary>
[CollectionDefinition(Name)]
public sealed class Bundles
{
    public const string Name = "bundles";
}

/// <summary>
/// Test classes that change or watch what the whole process shares: the built-in resources folder, every
/// log handler, and allocation counts that other tests' log traffic would reach. They run one
/// at a time, after every other class.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}
