using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Haulway.Platform.Physics;

/// <summary>
/// The one place that reaches past Jitter's public surface. If a Jitter update renames or drops the
/// member, the binding is null, the callers take Jitter's public (slower) path, and the physics tests
/// that check the binding fail, so the loss is seen rather than paid quietly every frame.
/// </summary>
internal static class JitterInternals
{
    /// <summary>Jitter's refresh of a body's swept bounds in the broad phase after its velocity changed.</summary>
    internal static readonly Action<RigidBody>? UpdateBroadphase = typeof(RigidBody)
        .GetMethod("UpdateBroadphase", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)
        ?.CreateDelegate<Action<RigidBody>>();

    /// <summary>Jitter's pass that drops a slice (1/128) of the potential pairs whose kept boxes no longer overlap; it runs once in every step.</summary>
    internal static readonly Action<DynamicTree>? PruneInvalidPairs = typeof(DynamicTree)
        .GetMethod("PruneInvalidPairs", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)
        ?.CreateDelegate<Action<DynamicTree>>();

    // The broad phase's node array and its count in use, and its set of proxies' array: grown by doubling as
    // proxies come, which for the far ground means copies of 16, 32 and 64 MB in the middle of play.
    private static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? TreeNodesUsed = typeof(DynamicTree).GetField("nodePointer", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? TreeProxies = typeof(DynamicTree).GetField("proxies", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? ProxyElements = TreeProxies?.FieldType.GetField("elements", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Whether <see cref="ReserveTree"/> reaches Jitter's arrays (false: it does nothing, and the tree grows as Jitter grows it).</summary>
    internal static bool CanReserveTree =>
        TreeNodes?.FieldType == typeof(DynamicTree.Node[]) && TreeNodesUsed?.FieldType == typeof(int) && ProxyElements?.FieldType == typeof(IDynamicTreeProxy[]);

    /// <summary>The tree's room: nodes and proxies it holds before it must grow.</summary>
    internal static (int Nodes, int Proxies) TreeRoom(DynamicTree tree) => CanReserveTree
        ? (((DynamicTree.Node[])TreeNodes!.GetValue(tree)!).Length, ((IDynamicTreeProxy[])ProxyElements!.GetValue(TreeProxies!.GetValue(tree))!).Length)
        : (0, 0);

    /// <summary>
    /// Makes room in the broad phase's tree for <paramref name="leaves"/> more proxies in one go (a leaf and
    /// an inner node each), as Jitter's own growth would, only once and to the size needed.
    /// </summary>
    internal static void ReserveTree(DynamicTree tree, int leaves)
    {
        if (!CanReserveTree || leaves <= 0)
        {
            return;
        }

        var nodes = (DynamicTree.Node[])TreeNodes!.GetValue(tree)!;
        var wanted = (int)Math.Min(Array.MaxLength, (long)(int)TreeNodesUsed!.GetValue(tree)! + (2L * leaves) + 1);
        if (wanted > nodes.Length)
        {
            Array.Resize(ref nodes, wanted);
            TreeNodes.SetValue(tree, nodes);
        }

        var set = TreeProxies!.GetValue(tree)!;
        var proxies = (IDynamicTreeProxy[])ProxyElements!.GetValue(set)!;
        var wantedProxies = (int)Math.Min(Array.MaxLength, (long)tree.Proxies.Count + leaves);
        if (wantedProxies > proxies.Length)
        {
            Array.Resize(ref proxies, wantedProxies);
            ProxyElements.SetValue(set, proxies);
        }
    }

    /// <summary>The step length Jitter sweeps continuous-collision bounds by (the last step's).</summary>
    internal static readonly Func<World, float>? BroadphaseStepDt = typeof(World)
        .GetProperty("BroadphaseStepDt", BindingFlags.Instance | BindingFlags.NonPublic)
        ?.GetMethod?.CreateDelegate<Func<World, float>>();

    /// <summary>
    /// The body's swept bounds after its velocity changed, as Jitter's refresh makes them; each shape goes
    /// back into the broad phase's tree only when its bounds left the room the tree keeps round it, the
    /// rule of Jitter's own end-of-step update. Jitter's refresh re-inserts every shape every time: two
    /// walks of a tree of some 350,000 leaves per shape.
    /// </summary>
    internal static void RefreshSweptBounds(RigidBody body)
    {
        if (BroadphaseStepDt is null)
        {
            UpdateBroadphase?.Invoke(body);
            return;
        }

        var tree = body.World.DynamicTree;
        var dt = BroadphaseStepDt(body.World);
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            if (node < 0)
            {
                continue;
            }

            shape.UpdateWorldBoundingBox(dt);
            if (!tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                tree.Update(shape, dt);
            }
        }
    }
}
