/*
 * Feeds the map's contents through one running SHA-256 in a fixed order and returns the result as
 * hex. The two public methods open and close the hash; Meshes and Mesh walk the geometry, and the
 * Add overloads turn values into bytes. Since everything joins one stream, strings, byte spans and
 * mesh lists add their length or count to mark where they end. Reordering the calls changes every
 * digest, so digests compare only between runs of the same code.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Haulway.Game.scenes.map;
using Haulway.Platform.Rendering;

namespace Haulway.Tests.Map;

/// <summary>
/// A digest of everything a prepared map holds, bit for bit and in order: every mesh (name, every vertex
/// array, indices, bounds), the height grid, roads, solids, crowns, trees, houses, places, lanes, zones
/// and props. Two maps with the same digest draw, collide and play the same.
/// </summary>
internal static class MapDigest
{
    public static string Of(MapData d)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(h, d.Seed);
        Add(h, d.Size);
        Add(h, MemoryMarshal.AsBytes(d.Terrain.Heights));
        Meshes(h, d.TerrainTiles);
        foreach (var lods in d.TerrainTileLods)
        {
            Meshes(h, lods);
        }

        foreach (var quarters in d.TerrainTileQuarters)
        {
            Meshes(h, quarters);
        }

        foreach (var r in d.Roads)
        {
            Add(h, r.Name);
            Add(h, r.HalfWidth);
            Add(h, r.Closed ? 1 : 0);
            Add(h, MemoryMarshal.AsBytes(r.Points.AsSpan()));
            Add(h, MemoryMarshal.AsBytes(r.Heights.AsSpan()));
            Add(h, MemoryMarshal.AsBytes(r.Bridge.AsSpan()));
        }

        Meshes(h, d.RoadStandard);
        Meshes(h, d.RoadAlternative);
        Meshes(h, d.Structures);
        Meshes(h, d.Water);
        Meshes(h, d.SideObjectTiles);
        // Hashes the list's storage directly without copying, so the list must not change
        // meanwhile. The raw view needs elements without references.
        Add(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(d.Solids)));
        foreach (var (centre, radius) in d.Crowns)
        {
            Add(h, centre);
            Add(h, radius);
        }
        Meshes(h, d.TreeShapes);
        foreach (var f in d.Forests)
        {
            Add(h, f.Centre);
            foreach (var (offset, shape, scale) in f.Trees)
            {
                // Field by field: a tuple's automatic layout may hold padding.
                Add(h, offset);
                Add(h, shape);
                Add(h, scale);
            }
        }

        Meshes(h, d.GrassPatches);
        Meshes(h, d.HouseShapes);
        Add(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(d.Houses)));
        foreach (var (box, yaw) in d.CrashZones)
        {
            Add(h, box);
            Add(h, yaw);
        }

        foreach (var lane in d.TrafficLanes)
        {
            Add(h, MemoryMarshal.AsBytes(lane.AsSpan()));
        }

        Add(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(d.EggSpots)));
        foreach (var p in d.Placements)
        {
            Add(h, p.Section);
            Add(h, p.Variant);
            // The poses go in without labels, so their order here is part of the digest.
            foreach (var pose in new[] { p.Truck, p.Character, p.Checkpoint, p.Parking, p.Finish })
            {
                Add(h, pose);
            }
        }

        foreach (var g in d.PropGroups)
        {
            Add(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.Flags)));
            Add(h, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.Signs)));
        }

        foreach (var m in new[] { d.FlagShape, d.SignShape, d.PoleShape })
        {
            Mesh(h, m);
        }

        return Convert.ToHexString(h.GetHashAndReset());
    }

    /// <summary>
    /// The digest of a single mesh; null is allowed and gives a digest of its own.
    /// </summary>
    public static string Of(Mesh? m)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Mesh(h, m);
        return Convert.ToHexString(h.GetHashAndReset());
    }

    private static void Meshes(IncrementalHash h, IEnumerable<Mesh> meshes)
    {
        var n = 0;
        foreach (var m in meshes)
        {
            Mesh(h, m);
            n++;
        }

        // The count follows the meshes because the sequence is walked only once. It separates
        // neighbouring lists: [A, B] then [C] gives A B 2 C 1, while [A] then [B, C] gives A 1 B C
        // 2.
        Add(h, n);
    }

    private static void Mesh(IncrementalHash h, Mesh? m)
    {
        if (m is null)
        {
            // A present mesh starts with the length of its name, which is never negative, so -1
            // cannot be mistaken for one.
            Add(h, -1);
            return;
        }

        Add(h, m.Name);
        Add(h, MemoryMarshal.AsBytes(m.Positions.AsSpan()));
        Add(h, MemoryMarshal.AsBytes(m.Normals.AsSpan()));
        Add(h, MemoryMarshal.AsBytes(m.Tangents.AsSpan()));
        Add(h, MemoryMarshal.AsBytes(m.TexCoords.AsSpan()));
        Add(h, MemoryMarshal.AsBytes(m.Colors.AsSpan()));
        Add(h, MemoryMarshal.AsBytes(m.Indices.AsSpan()));
        Add(h, m.Bounds);
    }

    private static void Add(IncrementalHash h, string s)
    {
        // The length keeps adjoining strings apart: "ab", "c" and "a", "bc" would otherwise give
        // the same bytes. It counts characters, while the data is UTF-8.
        Add(h, s.Length);
        h.AppendData(Encoding.UTF8.GetBytes(s));
    }

    private static void Add(IncrementalHash h, ReadOnlySpan<byte> bytes)
    {
        // The length is in bytes, not elements, and an empty span still adds its 0.
        Add(h, bytes.Length);
        h.AppendData(bytes);
    }

    /// <summary>
    /// Takes the value's memory as it is, with no length, as the type fixes the size. Floats
    /// therefore compare by bits: 0 and -0 differ. A type with padding would bring undefined bytes
    /// into the digest.
    /// </summary>
    private static void Add<T>(IncrementalHash h, T value)
        where T : unmanaged => h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));
}
