using Xunit;

namespace Haulway.Tests;

/// <summary>
/// For a test class that must not run beside any other: one that changes something the whole process
/// shares. Engines, their services and their log lines are each test's own, so test classes otherwise
/// run in parallel, each class its own collection.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
