using System.Numerics;
using Haulway.Platform.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// The scenery ray grid filed as the far ground comes, chunk by chunk, answers every ray as one filed with
/// the whole ground at once, and filing a chunk into a grid laid out ahead allocates nothing.
/// </summary>
public sealed class RayGridFilingTests
{
    private const float Size = 300f;

    [Fact]
    public void A_grid_filed_chunk_by_chunk_answers_as_one_filed_at_once()
    {
        var world = new World();
        var (chunks, posts) = Scene(world);
        var first = posts.Take(10).Append(chunks[0]).ToList();
        var rest = chunks.Skip(1).Concat(posts.Skip(10)).OrderBy(b => b.Position.X + (b.Position.Z * 0.3f)).ToList();

        // At once: every body (in the same order, so a cell holds its shapes in the same order), then one layout.
        var once = new StaticRayGrid();
        foreach (var body in first.Concat(rest))
        {
            once.Add(body);
        }

        once.Sync();

        // As the ground comes: the posts and the first chunk laid out, the rest expected, then filed one
        // chunk at a time or a few at a time, posts coming between chunks of the same cells.
        var later = new StaticRayGrid();
        foreach (var body in first)
        {
            later.Add(body);
        }

        later.Sync();
        later.ExpectArea(new Vector3(-Size / 2f), new Vector3(Size / 2f));
        later.Reserve(chunks.Skip(1).Sum(c => c.Shapes.Count) + posts.Count);
        for (var i = 0; i < rest.Count;)
        {
            var take = i % 3 == 0 ? 1 : 4;
            foreach (var body in rest.Skip(i).Take(take))
            {
                later.Add(body);
            }

            later.Sync();
            i += take;
        }

        Assert.Equal(once.ShapeCount, later.ShapeCount);
        Assert.Equal(once.UnfiledCount, later.UnfiledCount);

        // A removed chunk is found in neither.
        var gone = chunks[chunks.Count / 2];
        once.Remove(gone);
        later.Remove(gone);

        var random = new Random(23);
        var none = new List<Rigidbody>();
        Func<RigidBodyShape, bool> any = _ => true;
        var hits = 0;
        for (var i = 0; i < 6000; i++)
        {
            Vector3 origin;
            Vector3 direction;
            float reach;
            if (i % 2 == 0)
            {
                // Wheel rays, a third of them on the grid's cell lines (every 4 m) or on the chunks' edges.
                var x = (random.NextSingle() - 0.5f) * Size;
                var z = (random.NextSingle() - 0.5f) * Size;
                if (i % 6 == 0)
                {
                    x = MathF.Round(x / 4f) * 4f;
                    z = MathF.Round(z / 50f) * 50f;
                }

                origin = new Vector3(x, 8f, z);
                direction = -Vector3.UnitY;
                reach = 4f + (random.NextSingle() * 10f);
            }
            else
            {
                origin = new Vector3((random.NextSingle() - 0.5f) * Size * 1.2f, 1f + (random.NextSingle() * 12f), (random.NextSingle() - 0.5f) * Size * 1.2f);
                direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -random.NextSingle() * 0.3f, random.NextSingle() - 0.5f));
                reach = i % 9 == 0 ? float.PositiveInfinity : 2f + (random.NextSingle() * 200f);
            }

            // Every fifth ray refuses the chunk bodies, as a filter that wants no ground does.
            Func<RigidBody, bool> preBody = i % 5 == 4 ? b => !chunks.Contains(b) : _ => true;
            var a = once.RayCast(origin, direction, reach, none, any, preBody, out var pa, out var na, out var la, out var ta);
            var b = later.RayCast(origin, direction, reach, none, any, preBody, out var pb, out var nb, out var lb, out var tb);
            Assert.True(a == b, $"ray {i} from {origin} along {direction}: at once {a}, chunk by chunk {b}");
            Assert.True(ta == tb, $"ray {i}: {ta} triangles looked at against {tb};");
            if (a)
            {
                hits++;
                Assert.Same(pa, pb);
                Assert.Equal(la, lb);
                Assert.Equal(na, nb);
                Assert.DoesNotContain(pa!, gone.Shapes);
            }
        }

        Assert.InRange(hits, 2000, 6000);
    }

    [Fact]
    public void Filing_chunks_into_a_grid_laid_out_ahead_allocates_nothing()
    {
        var world = new World();
        var (chunks, _) = Scene(world);
        var grid = new StaticRayGrid();
        grid.Add(chunks[0]);
        grid.Sync();
        grid.ExpectArea(new Vector3(-Size / 2f), new Vector3(Size / 2f));
        grid.Reserve(chunks.Skip(1).Sum(c => c.Shapes.Count));

        // The first filed chunk makes the later cells and the first pages.
        grid.Add(chunks[1]);
        grid.Sync();

        // The next ten chunks (some 17,000 entries) fit in the page: nothing is allocated for them. The
        // rest fill it and start the next page, which is the only thing ever allocated here.
        for (var i = 2; i < chunks.Count; i++)
        {
            grid.Add(chunks[i]);
            var before = GC.GetAllocatedBytesForCurrentThread();
            grid.Sync();
            if (i < 12)
            {
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        // And every chunk is found where it lies (the middle of its triangles, off the shared edges).
        foreach (var chunk in chunks)
        {
            var centre = chunk.Shapes.Aggregate(Vector3.Zero, (sum, s) => sum + (Vector3)s.WorldBoundingBox.Center) / chunk.Shapes.Count;
            centre += new Vector3(0.37f, 0f, 0.21f);
            Assert.True(grid.RayCast(new Vector3(centre.X, 20f, centre.Z), -Vector3.UnitY, 40f, [], _ => true, _ => true, out var shape, out _, out _, out _));
            Assert.Same(chunk, shape!.RigidBody);
        }
    }

    /// <summary>
    /// A wavy ground of 300 m in 50 m chunks (a static body each, its triangles as shapes, cut as the game's
    /// ground is), and posts (small boxes) scattered over it.
    /// </summary>
    private static (List<RigidBody> Chunks, List<RigidBody> Posts) Scene(World world)
    {
        const int cells = 100;
        var step = Size / cells;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var px = (x * step) - (Size / 2f);
                var pz = (z * step) - (Size / 2f);
                vertices[(z * (cells + 1)) + x] = new Vector3(px, (2f * MathF.Sin(px * 0.05f)) + MathF.Cos(pz * 0.08f), pz);
            }
        }

        var indices = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                indices.AddRange([i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2]);
            }
        }

        var prepared = PreparedGround.Prepare(vertices, [.. indices])!;
        var chunks = new List<RigidBody>();
        foreach (var (triangles, _, _) in prepared.Chunks)
        {
            chunks.Add(Static(world, Vector3.Zero, [.. triangles.Select(t => (RigidBodyShape)new TriangleShape(prepared.Mesh, t))]));
        }

        var random = new Random(5);
        var posts = new List<RigidBody>();
        for (var i = 0; i < 60; i++)
        {
            var at = new Vector3((random.NextSingle() - 0.5f) * Size, 2f, (random.NextSingle() - 0.5f) * Size);
            posts.Add(Static(world, at, [new BoxShape(0.4f, 4f, 0.4f), new BoxShape(3f, 0.3f, 0.3f)]));
        }

        return (chunks, posts);
    }

    private static RigidBody Static(World world, Vector3 position, List<RigidBodyShape> shapes)
    {
        var body = world.CreateRigidBody();
        body.Position = position;
        body.MotionType = MotionType.Static;
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        return body;
    }
}
