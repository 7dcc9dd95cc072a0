using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// The level's ground: a height grid, and the vegetation drawn on it. Trees and detail objects (grass)
/// are billboard renderers registered as layers; each frame, before culling, the terrain switches off
/// the layers beyond their distance from the main camera and hands the distance and the density to
/// their materials under <see cref="FadeParamsProperty"/>, so the billboard shader drops single
/// billboards past the distance and thins the detail.
/// </summary>
public sealed class Terrain : Component
{
    /// <summary>Vector property: x = distance at which billboards vanish (0 = no limit), y = thinning 0..1 (1 - density).</summary>
    public const string FadeParamsProperty = "FadeParams";

    private readonly List<MeshRenderer> _trees = [];
    private readonly List<MeshRenderer> _details = [];
    private readonly List<LayerState> _treeStates = [];
    private readonly List<LayerState> _detailStates = [];

    public TerrainData? Data { get; set; }

    /// <summary>Metres from the camera up to which trees are drawn; 0 hides them all.</summary>
    public float TreeDistance { get; set; } = 230f;

    /// <summary>Share of the detail objects drawn, 0..1.</summary>
    public float DetailObjectDensity { get; set; } = 1f;

    /// <summary>Metres from the camera up to which detail objects are drawn.</summary>
    public float DetailObjectDistance { get; set; } = 80f;

    public IReadOnlyList<MeshRenderer> TreeLayers => _trees;

    public IReadOnlyList<MeshRenderer> DetailLayers => _details;

    public void AddLayer(MeshRenderer renderer, TerrainLayer layer)
    {
        var list = layer == TerrainLayer.Trees ? _trees : _details;
        if (!list.Contains(renderer))
        {
            list.Add(renderer);
            (layer == TerrainLayer.Trees ? _treeStates : _detailStates).Add(default);
        }
    }

    /// <summary>The ground height under a world point (the terrain's object is not rotated or scaled).</summary>
    public float SampleHeight(Vector3 world)
    {
        if (Data is null)
        {
            return Transform.Position.Y;
        }

        var local = world - Transform.Position;
        return Transform.Position.Y + Data.SampleHeight(local.X, local.Z);
    }

    /// <summary>Applies the distances to the layers as seen from <paramref name="viewer"/>.</summary>
    public void ApplyLayers(Vector3 viewer)
    {
        Apply(_trees, _treeStates, viewer, TreeDistance, 0f);
        Apply(_details, _detailStates, viewer, DetailObjectDensity > 0f ? DetailObjectDistance : 0f, 1f - Math.Clamp(DetailObjectDensity, 0f, 1f));
    }

    protected internal override void OnLateFrame()
    {
        var cam = Engine.Render.MainCamera;
        if (cam is not null)
        {
            ApplyLayers(cam.Transform.Position);
        }
    }

    /// <summary>
    /// Runs every frame over every layer, so the per-layer work is a box distance: each layer's world
    /// bounds are kept from when its mesh last changed (vegetation stays where the map put it).
    /// </summary>
    private static void Apply(List<MeshRenderer> layers, List<LayerState> states, Vector3 viewer, float distance, float thinning)
    {
        var fade = new Vector4(distance, thinning, 0f, 0f);
        for (var i = 0; i < layers.Count; i++)
        {
            var r = layers[i];
            if (r.IsDestroyed)
            {
                continue;
            }

            var state = states[i];
            var mesh = r.Mesh;
            if (!state.Known || !ReferenceEquals(state.Mesh, mesh) || state.MeshVersion != (mesh?.Version ?? 0))
            {
                state = new LayerState(true, r.WorldBounds, mesh, mesh?.Version ?? 0);
                states[i] = state;
            }

            var show = distance > 0f && thinning < 1f && state.Bounds.DistanceTo(viewer) < distance;
            r.Enabled = show;
            if (show)
            {
                if (r.Material.GetVector(FadeParamsProperty) != fade)
                {
                    r.Material.SetVector(FadeParamsProperty, fade);
                }
            }
        }
    }

    private readonly record struct LayerState(bool Known, Bounds Bounds, Mesh? Mesh, int MeshVersion);
}
