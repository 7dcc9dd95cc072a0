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

    // Layers by the travel of the viewer at which each must be looked at again.
    private readonly PriorityQueue<int, double> _due = new();
    private readonly List<(int, double)> _again = [];
    private double _travel;
    private Vector3 _viewer;
    private Vector4 _treeFade;
    private Vector4 _detailFade;
    private int _meshChanges;
    private bool _stale = true;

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
            _stale = true;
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
        var treeFade = new Vector4(TreeDistance, 0f, 0f, 0f);
        var detailFade = new Vector4(DetailObjectDensity > 0f ? DetailObjectDistance : 0f, 1f - Math.Clamp(DetailObjectDensity, 0f, 1f), 0f, 0f);
        var changes = Mesh.Changes;
        if (_stale || changes != _meshChanges || treeFade != _treeFade || detailFade != _detailFade)
        {
            // Read first: a mesh changing during the pass is looked at again next frame.
            _meshChanges = changes;
            _treeFade = treeFade;
            _detailFade = detailFade;
            _stale = false;
            _travel = 0;
            _due.Clear();
            for (var i = 0; i < _trees.Count; i++)
            {
                Apply(i, viewer, null);
            }

            for (var i = 0; i < _details.Count; i++)
            {
                Apply(~i, viewer, null);
            }
        }
        else if (viewer != _viewer)
        {
            // Booked after the walk: a layer right at its limit is due again at once, and must wait for the next move.
            _travel += Vector3.Distance(viewer, _viewer);
            while (_due.TryPeek(out var layer, out var due) && due <= _travel)
            {
                _due.Dequeue();
                Apply(layer, viewer, _again);
            }

            foreach (var (layer, due) in _again)
            {
                _due.Enqueue(layer, due);
            }

            _again.Clear();
        }

        _viewer = viewer;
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
    /// Shows or hides one layer (index i of the trees, ~i of the details) and books when it must be looked
    /// at again. A box's distance changes no faster than the viewer moves, so a layer whose distance was
    /// m metres off its limit cannot cross it before the viewer has travelled m metres; until then it is
    /// not touched. That keeps the frame's work to the few layers near their limit instead of all of them
    /// (their objects are scattered in memory, and walking them all cost a quarter of a millisecond).
    /// </summary>
    private void Apply(int layer, Vector3 viewer, List<(int, double)>? later)
    {
        var detail = layer < 0;
        var i = detail ? ~layer : layer;
        var r = detail ? _details[i] : _trees[i];
        if (r.IsDestroyed)
        {
            return;
        }

        var states = detail ? _detailStates : _treeStates;
        var fade = detail ? _detailFade : _treeFade;
        var state = states[i];
        var mesh = r.Mesh;
        if (!state.Known || !ReferenceEquals(state.Mesh, mesh) || state.MeshVersion != (mesh?.Version ?? 0))
        {
            state = new LayerState(true, r.WorldBounds, mesh, mesh?.Version ?? 0);
            states[i] = state;
        }

        if (fade.X <= 0f || fade.Y >= 1f)
        {
            // Off at any distance: nothing to look at again until the settings change.
            r.Enabled = false;
            return;
        }

        var distance = state.Bounds.DistanceTo(viewer);
        var show = distance < fade.X;
        r.Enabled = show;
        if (show && r.Material.GetVector(FadeParamsProperty) != fade)
        {
            r.Material.SetVector(FadeParamsProperty, fade);
        }

        // A centimetre early, so the rounding of distances and of the summed travel can never let a crossing slip by.
        var at = _travel + Math.Max(0.0, Math.Abs(distance - fade.X) - 0.01);
        if (later is null)
        {
            _due.Enqueue(layer, at);
        }
        else
        {
            later.Add((layer, at));
        }
    }

    private readonly record struct LayerState(bool Known, Bounds Bounds, Mesh? Mesh, int MeshVersion);
}
