using System.Numerics;
using Haulway.Platform.Controls;

namespace Haulway.Game.level;

/// <summary>
/// A level part with an aim of its own (a parking marker, a car to fetch): while it answers, the
/// direction arrow, the minimap and the objective line follow it instead of the usual stages.
/// </summary>
public interface IObjectiveSource
{
    /// <summary>
    /// True while this source leads; then <paramref name="target"/> is where to go and <paramref name="text"/>
    /// what to do. Called every frame: hand back kept strings, built again only when the bindings change
    /// (<paramref name="bindings"/> is a new object then, or its keys differ).
    /// </summary>
    bool TryGetObjective(ControlBindings bindings, out Vector3 target, out string text);
}
