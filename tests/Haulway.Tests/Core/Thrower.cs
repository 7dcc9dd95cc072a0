using Haulway.Platform;

namespace Haulway.Tests.Core;

/// <summary>Fails in its frame work, as a faulty game component would.</summary>
internal sealed class Thrower : Component
{
    public string Message { get; set; } = "";

    protected internal override void OnFrame() => throw new InvalidOperationException(Message);
}
