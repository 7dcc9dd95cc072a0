/*
 * Builds the ground, boxes and trigger zones that the physics tests share. No engine is passed in,
 * so callers create an Engine first and then the objects, which take part in that engine's steps.
 * Ground and zones get a collider alone, while a box also gets a Rigidbody, which is returned so
 * that a test can drive it.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Tests.Physics;

/// <summary>Small physics scenes: a triangle-mesh ground, boxes, and an event log on objects.</summary>
internal static class PhysicsScene
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>A square grid of triangles centred on the origin, wound so its front faces up.</summary>
    public static SceneObject Ground(float size = 200f, int cells = 20, Func<float, float, float>? height = null, string tag = "Ground")
    {
        // A row of cells needs one more vertex than it has cells: 20 cells over 200 m give 21
        // vertices, 10 m apart.
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        var step = size / cells;
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var px = (-size / 2f) + (x * step);
                var pz = (-size / 2f) + (z * step);
                vertices[(z * n) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
            }
        }

        var indices = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var v00 = (z * n) + x;
                var v10 = v00 + 1;
                var v01 = v00 + n;
                var v11 = v01 + 1;
                // With 20 cells the first cell is 0, 21, 1 and 1, 21, 22. Going +Z then +X makes
                // the normal point to +Y; swapping two indices would turn the face down.
                indices[k++] = v00;
                indices[k++] = v01;
                indices[k++] = v10;
                indices[k++] = v10;
                indices[k++] = v01;
                indices[k++] = v11;
            }
        }

        var ground = new SceneObject("Ground") { Tag = tag };
        ground.AddComponent<MeshCollider>().SetTriangles(vertices, indices);
        return ground;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 10f, string tag = "Untagged", bool kinematic = false)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider Zone(string name, Vector3 position, Vector3 size, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        // Marks the box as a trigger, which ray casts pass through.
        c.IsTrigger = true;
        c.Size = size;
        return c;
    }
}
