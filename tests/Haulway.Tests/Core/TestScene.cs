/*
 * Turns delegates into a SceneBuilder, so that a test can write its build and optional prepare
 * work in place.
 */
using Haulway.Platform;

namespace Haulway.Tests.Core;

/// <summary>Scene data written inline by a test.</summary>
internal sealed class TestScene : SceneBuilder
{
    private readonly Action _build;
    private readonly Action<TestScene>? _prepare;

    public TestScene(Action build, Action<TestScene>? prepare = null)
    {
        _build = build;
        _prepare = prepare;
    }

    public override void Prepare() => _prepare?.Invoke(this);

    public override void Build() => _build();

    /// <summary>
    /// Lets the prepare delegate, which receives this instance, report from outside the class.
    /// </summary>
    public void Report(float progress) => ReportProgress(progress);
}
