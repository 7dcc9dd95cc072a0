using Xunit;

namespace Haulway.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
