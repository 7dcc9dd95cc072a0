using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>One real window at a time: several software-rendered windows at once only slow each other down.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}
