namespace GameHost.Engine.Tests.UI;

/// The tests that need the interface's placement listener and the immediate-mode overlay, both
/// still kept for the whole process: they run alone, after the others.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideInterface
{
    public const string Name = "the interface's process-wide listener and overlay";
}
