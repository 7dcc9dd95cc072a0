using System.Numerics;
using Haulway.Game.rendering;
using Haulway.Platform;
using Haulway.Platform.Hosting;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.scenes.map;

/// <summary>
/// The game's map, about 2 km by 2 km, made from a seed. <see cref="Prepare"/> does the heavy work
/// without the engine (call it from a scene builder's Prepare, off the frame loop); <see cref="Build"/>
/// creates the objects on the frame loop and returns what the level wires its components to.
/// </summary>
public static class MapBuilder
{
    /// <summary>The seed the game's levels use.</summary>
    public const int DefaultSeed = 20240611;

    /// <summary>Metres beyond which a side-object tile is not drawn.</summary>
    public const float SideObjectDistance = 320f;

    /// <summary>Side of the square tiles the solid scenery is merged in, metres.</summary>
    public const float SolidTile = 125f;

    /// <summary>Run figures (--stats): milliseconds of the last map's preparation and of creating its objects.</summary>
    public const string PrepareFigure = "map_prepare_ms";

    public const string BuildFigure = "map_build_ms";

    public static MapData Prepare(int seed = DefaultSeed) => new MapGenerator(seed).Run();

    /// <summary>
    /// Creates the map's objects in the scene being built by <paramref name="engine"/>; sets its fog and light for it. Without
    /// <paramref name="renderingAids"/> every tree and prop is drawn on its own (for measuring what the
    /// billboard regions and the batchers save).
    /// </summary>
    public static MapObjects Build(MapData data, Engine engine, bool renderingAids = true)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = BuildObjects(data, engine, renderingAids);
        RunFigures.Note(PrepareFigure, data.PrepareMs);
        RunFigures.Note(BuildFigure, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return result;
    }

    private static MapObjects BuildObjects(MapData data, Engine engine, bool renderingAids)
    {
        var render = engine.Render.Settings;
        render.Fog = true;
        render.FogStart = 160f;
        render.FogEnd = 780f;
        render.SkyTop = new Color(0.3f, 0.54f, 0.88f);
        render.SkyHorizon = new Color(0.78f, 0.86f, 0.94f);

        // Fully fogged ground and the sky behind it are then one colour, so the level's camera can stop
        // drawing where the fog is complete (ViewDistance) without a seam at the horizon.
        render.FogColor = render.SkyHorizon;
        render.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));

        var terrainObject = new SceneObject("Terrain");
        var terrain = terrainObject.AddComponent<Terrain>();
        terrain.Data = data.Terrain;
        var ground = new Material();
        var lod = terrainObject.AddComponent<MapTerrainLod>();
        for (var i = 0; i < data.TerrainTiles.Count; i++)
        {
            var tile = data.TerrainTiles[i];
            var o = Drawn(tile.Name, tile, ground, terrainObject);
            // 5,000 triangles a tile: the ground round the vehicles and the player is put into the physics
            // at the load, the rest over the first seconds of play (so are the roads and bridges below).
            var groundCollider = o.AddComponent<MeshCollider>();
            groundCollider.BuildNearBodies = true;
            groundCollider.SetMesh(tile, i < data.TerrainGround.Count ? data.TerrainGround[i] : null);

            // Off the road is grass and field: less grip, and it drags.
            VehicleSurface.Configure(o.AddComponent<VehicleSurface>(), VehicleSurfaceKind.Grass);
            var quarters = i < data.TerrainTileQuarters.Count ? data.TerrainTileQuarters[i] : [];
            var quarterRenderers = new MeshRenderer[quarters.Length];
            for (var q = 0; q < quarters.Length; q++)
            {
                quarterRenderers[q] = Drawn(quarters[q].Name, quarters[q], ground, o).GetComponent<MeshRenderer>()!;
            }

            lod.Add(o.GetComponent<MeshFilter>()!, tile, i < data.TerrainTileLods.Count ? data.TerrainTileLods[i] : [], quarterRenderers);
        }

        var waterObject = new SceneObject("Water");
        var water = new Material { Color = new Color(0.95f, 1f, 1.05f) };
        foreach (var m in data.Water)
        {
            Drawn(m.Name, m, water, waterObject);
        }

        var road = new Material();
        var roadStandard = new SceneObject("RoadStandard");
        var roadAlternative = new SceneObject("RoadMali400");
        var colliders = new SceneObject("RoadColliders");
        for (var i = 0; i < data.RoadStandard.Count; i++)
        {
            Drawn(data.RoadStandard[i].Name, data.RoadStandard[i], road, roadStandard);
            Drawn(data.RoadAlternative[i].Name, data.RoadAlternative[i], road, roadAlternative);
            var c = new SceneObject(data.RoadStandard[i].Name + "Collider", colliders);
            var roadCollider = c.AddComponent<MeshCollider>();
            roadCollider.BuildNearBodies = true;
            roadCollider.SetMesh(data.RoadStandard[i], i < data.RoadGround.Count ? data.RoadGround[i] : null);
        }

        // The standard surface shows until the road choice says otherwise.
        roadAlternative.SetActive(false);

        var structures = new SceneObject("Structures");
        for (var i = 0; i < data.Structures.Count; i++)
        {
            var m = data.Structures[i];
            var o = Drawn(m.Name, m, road, structures);
            var structureCollider = o.AddComponent<MeshCollider>();
            structureCollider.BuildNearBodies = true;
            structureCollider.SetMesh(m, i < data.StructureGround.Count ? data.StructureGround[i] : null);
        }

        BuildHouses(data);
        var forests = new List<BillboardRegion>();
        if (renderingAids)
        {
            BuildForests(data, terrain, forests);
        }
        else
        {
            BuildLoneTrees(data, terrain);
        }

        BuildGrass(data, terrain);

        var side = new SceneObject("SideObjects");
        foreach (var m in data.SideObjectTiles)
        {
            // Fences, lamps and hedges are a few pixels beyond this, deep in the fog.
            Drawn(m.Name, m, road, side).GetComponent<MeshRenderer>()!.CullDistance = SideObjectDistance;
        }

        // A template only: what shows is the copy the quality set-up makes.
        side.SetActive(false);

        var result = new MapObjects(data, terrain, roadStandard, roadAlternative, side);
        BuildSolids(data, result);
        result.Forests.AddRange(forests);
        var zones = new SceneObject("CrashZones");
        for (var i = 0; i < data.CrashZones.Count; i++)
        {
            var (box, yaw) = data.CrashZones[i];
            var z = new SceneObject("Crash" + i, zones) { Tag = "Crash" };
            z.Transform.LocalPosition = box.Center;
            z.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var collider = z.AddComponent<BoxCollider>();
            collider.IsTrigger = true;
            collider.Size = box.Size;
            result.CrashZones.Add(z);
        }

        BuildProps(data, result, renderingAids);
        BuildMarkers(data, result);
        return result;
    }

    /// <summary>
    /// The solid scenery as one static shape set per 125 m tile, in three groups that follow what is drawn:
    /// the side objects and the trees can be switched off in the settings, and what cannot be seen must not
    /// stop anyone; poles and the village squares always show.
    /// </summary>
    private static void BuildSolids(MapData data, MapObjects result)
    {
        var groups = new Dictionary<(int Group, int X, int Z), StaticShapeSet>();
        var roots = new[] { result.SolidProps, result.SolidSideObjects, result.SolidTrees };
        foreach (var solid in data.Solids)
        {
            var group = solid.Kind switch
            {
                MapSolidKind.Wall or MapSolidKind.Pole => 0,
                MapSolidKind.Trunk => 2,
                _ => 1,
            };
            var key = (group, (int)MathF.Floor(solid.Centre.X / SolidTile), (int)MathF.Floor(solid.Centre.Z / SolidTile));
            if (!groups.TryGetValue(key, out var set))
            {
                var tile = new SceneObject($"{roots[group].Name}{key.Item2}_{key.Item3}", roots[group]);
                tile.Transform.LocalPosition = new Vector3((key.Item2 + 0.5f) * SolidTile, 0f, (key.Item3 + 0.5f) * SolidTile);
                groups[key] = set = tile.AddComponent<StaticShapeSet>();
            }

            var local = solid.Centre - set.Transform.LocalPosition;
            if (solid.Kind == MapSolidKind.Trunk)
            {
                set.AddCylinder(local, solid.Size.X * 0.5f, solid.Size.Y);
            }
            else
            {
                set.AddBox(local, solid.Size, solid.Rotation);
            }
        }
    }

    private static SceneObject Drawn(string name, Mesh mesh, Material material, SceneObject? parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }

    private static void BuildHouses(MapData data)
    {
        var root = new SceneObject("Houses");
        var material = new Material();
        foreach (var h in data.Houses)
        {
            var body = new SceneObject(h.FinishCode != 0 ? $"House{h.FinishCode}" : "HouseBody", root);
            body.Transform.LocalPosition = h.Pose.Position;
            body.Transform.LocalRotation = h.Pose.Rotation;
            var box = body.AddComponent<BoxCollider>();
            box.Size = new Vector3(9f, 6.5f, 7f);
            box.Center = new Vector3(0, 2.6f, 0);
        }

        // Merged with the map, a handful of draw calls for all the houses.
        foreach (var merged in data.HouseTiles)
        {
            Drawn(merged.Name, merged, material, root);
        }
    }

    private static void BuildForests(MapData data, Terrain terrain, List<BillboardRegion> regions)
    {
        var root = new SceneObject("Forests");
        var material = new Material(BillboardRegion.BillboardShaderName);
        for (var f = 0; f < data.Forests.Count; f++)
        {
            var forest = data.Forests[f];
            var region = new SceneObject("Forest" + f, root);
            region.Transform.LocalPosition = forest.Centre;
            region.AddComponent<MeshFilter>();
            var renderer = region.AddComponent<MeshRenderer>();
            renderer.Material = material;

            // Trees as data, not objects: twenty thousand of them would cost the frame loop more than drawing them.
            var billboards = region.AddComponent<BillboardRegion>();
            foreach (var (shape, offset, size) in forest.Billboards(data.TreeShapes))
            {
                billboards.AddBillboard(shape, offset, size);
            }

            // Merged with the map off the frame loop: creating twenty thousand trees' mesh here would hold up the level's first frame.
            if (f < data.ForestMeshes.Count)
            {
                billboards.UsePrepared(data.ForestMeshes[f]);
            }

            // Built outside a scene load the region was created at once, before it had any trees.
            if (billboards.IsCreated)
            {
                billboards.Regenerate();
            }

            regions.Add(billboards);
            terrain.AddLayer(renderer, TerrainLayer.Trees);
        }
    }

    private static void BuildGrass(MapData data, Terrain terrain)
    {
        var root = new SceneObject("Grass");
        var material = new Material(BillboardRegion.BillboardShaderName);
        foreach (var patch in data.GrassPatches)
        {
            var o = Drawn(patch.Name, patch, material, root);
            terrain.AddLayer(o.GetComponent<MeshRenderer>()!, TerrainLayer.Detail);
        }
    }

    /// <summary>One draw per tree: each gets a mesh of its own in billboard form.</summary>
    private static void BuildLoneTrees(MapData data, Terrain terrain)
    {
        var root = new SceneObject("Trees");
        var material = new Material(BillboardRegion.BillboardShaderName);
        foreach (var forest in data.Forests)
        {
            foreach (var (offset, shape, scale) in forest.Trees)
            {
                var source = data.TreeShapes[shape];
                var world = forest.Centre + offset;
                var size = new Vector3(scale * (shape >= 2 ? 0.85f : 0.6f), scale, scale);
                var pos = new Vector3[source.VertexCount];
                var nrm = new Vector3[source.VertexCount];
                for (var i = 0; i < pos.Length; i++)
                {
                    pos[i] = source.Positions[i] * size;
                    nrm[i] = world;
                }

                var mesh = new Mesh("Tree");
                mesh.Set(pos, nrm, source.Indices, source.Colors, source.TexCoords);
                mesh.Tangents = source.Tangents;
                mesh.Bounds = new Bounds(world, size * 0.5f);
                var o = Drawn("Tree", mesh, material, root);
                terrain.AddLayer(o.GetComponent<MeshRenderer>()!, TerrainLayer.Trees);
            }
        }
    }

    private static void BuildProps(MapData data, MapObjects result, bool batched)
    {
        var material = new Material(DynamicShaderBatcher.BatchShaderName);
        var poles = new Material();
        for (var g = 0; g < data.PropGroups.Count; g++)
        {
            var group = data.PropGroups[g];
            var root = new SceneObject("Props" + (g + 1));
            var batcherObject = new SceneObject("PropBatch", root);
            var listed = new List<Transform>();
            var polesMesh = new List<(Mesh, Matrix4x4)>();
            for (var i = 0; i < group.Flags.Count; i++)
            {
                var pose = group.Flags[i];
                var flag = new SceneObject("Flag" + i, root);
                flag.Transform.LocalPosition = pose.Position;
                flag.Transform.LocalRotation = pose.Rotation;
                flag.AddComponent<MeshFilter>().Mesh = data.FlagShape;
                flag.AddComponent<MeshRenderer>();
                var sway = flag.AddComponent<MapPropSway>();
                sway.phase = i * 0.7f;
                sway.speed = 1.7f + (0.1f * i);
                listed.Add(flag.Transform);
                polesMesh.Add((data.PoleShape!, Matrix4x4.CreateTranslation(pose.Position - new Vector3(0, 6.9f, 0))));
            }

            foreach (var pose in group.Signs)
            {
                var sign = new SceneObject("TurningSign", root);
                sign.Transform.LocalPosition = pose.Position;
                sign.Transform.LocalRotation = pose.Rotation;
                sign.AddComponent<MeshFilter>().Mesh = data.SignShape;
                sign.AddComponent<MeshRenderer>();
                var sway = sign.AddComponent<MapPropSway>();
                sway.spin = true;
                sway.speed = 0.8f;
                listed.Add(sign.Transform);
                polesMesh.Add((data.PoleShape!, Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(pose.Position - new Vector3(0, 4.6f, 0))));
            }

            var mergedPoles = Mesh.Merge(polesMesh, "Poles");
            Drawn("Poles", mergedPoles, poles, root);
            if (!batched)
            {
                continue;
            }

            batcherObject.AddComponent<MeshRenderer>().Material = material;
            var batcher = batcherObject.AddComponent<DynamicShaderBatcher>();
            batcher.objectList.AddRange(listed);
            result.Batchers.Add(batcher);
        }
    }

    private static void BuildMarkers(MapData data, MapObjects result)
    {
        var root = new SceneObject("SectionMarkers");
        foreach (var p in data.Placements)
        {
            Marker(root, result, "truckPosition" + p.Suffix, p.Truck);
            Marker(root, result, "characterPosition" + p.Suffix, p.Character);
            Marker(root, result, "parkingPosition" + p.Suffix, p.Parking);
            Marker(root, result, "finishPosition" + p.Suffix, p.Finish);
            if (p.Variant == 1)
            {
                Marker(root, result, $"checkpoint1Position{p.Section}_1", p.Checkpoint);
            }
        }

        for (var i = 0; i < data.EggSpots.Count; i++)
        {
            var o = new SceneObject("EggSpot" + (i + 1), root);
            o.Transform.LocalPosition = data.EggSpots[i];
        }
    }

    private static void Marker(SceneObject root, MapObjects result, string name, MapPose pose)
    {
        var o = new SceneObject(name, root);
        o.Transform.LocalPosition = pose.Position;
        o.Transform.LocalRotation = pose.Rotation;
        result.AddMarker(name, o.Transform);
    }
}
