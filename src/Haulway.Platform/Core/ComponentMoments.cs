using System.Collections.Concurrent;
using System.Reflection;

namespace Haulway.Platform;

/// <summary>Which of the repeating moments a component type overrides, worked out once per type.</summary>
internal static class ComponentMoments
{
    public const int Frame = 1;
    public const int LateFrame = 2;
    public const int PhysicsStep = 4;
    public const int Overlay = 8;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, int> Known = new();

    public static int Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnFrame), Type.EmptyTypes) ? Frame : 0)
        | (Overrides(t, nameof(Component.OnLateFrame), Type.EmptyTypes) ? LateFrame : 0)
        | (Overrides(t, nameof(Component.OnPhysicsStep), Type.EmptyTypes) ? PhysicsStep : 0)
        | (Overrides(t, nameof(Component.OnOverlay), [typeof(UI.Overlay)]) ? Overlay : 0));

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, Instance, null, parameters, null);

        // Unknown shapes count as work: better a wasted call than a missed one.
        return m is null || m.DeclaringType != typeof(Component);
    }
}
