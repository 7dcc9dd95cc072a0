/*
 * Merges the meshes of several moving objects into one, and lets the material place each object's
 * vertices by its own matrix at draw time. An object's index in the shared object list ties
 * everything together: it is the tag on the vertices, the number of the matrix slot and the place
 * of its bounds, so the order must not change after a merge. Creation hooks the renderer's events,
 * merges, then lists the objects afresh. From then on the late frame refits the bounds while the
 * batch is visible, and matrices are uploaded when it becomes visible and before each draw.
 */
using System.Globalization;
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Game.rendering;

/// <summary>
/// Draws up to 27 separately moving objects with one mesh, one renderer and one material: their meshes
/// are merged once, every vertex tagged in its tangent with the number of its object, and just before
/// each draw the objects' current matrices go to the material, whose shader places each vertex with
/// the matrix of its object.
/// </summary>
public class DynamicShaderBatcher : Component
{
    public const int MaxBatchedObject = ShaderContract.BatchSlots;

    /// <summary>The shader that reads the tags: one variant per object-count keyword.</summary>
    public const string BatchShaderName = ShaderContract.DynamicBatch;

    /// <summary>
    /// Numbered from 0, so the slot name's suffix equals the object's index and its vertex tag.
    /// </summary>
    public static readonly string[] ModelMatrixParameter = Numbered(ShaderContract.BatchMatrixUniform, 0);

    /// <summary>
    /// Numbered from 1, since the suffix is a count: three objects use entry 2, which ends in "3".
    /// </summary>
    public static readonly string[] ObjectNumberKeywords = Numbered(ShaderContract.BatchKeywordPrefix, 1);

    public List<Transform> objectList = [];
    public List<Bounds> objectBounds = [];
    public MeshFilter? cachedMeshFilter;
    public MeshRenderer? objectRenderer;

    /// <summary>
    /// Held in fields so that OnDestroyed unsubscribes the very delegates that OnCreated
    /// subscribed.
    /// </summary>
    private readonly Action<MeshRenderer> _onVisible;
    private readonly Action<MeshRenderer> _onInvisible;
    private readonly Action<MeshRenderer, Camera> _onWillRender;

    public DynamicShaderBatcher()
    {
        _onVisible = _ =>
        {
            Visible = true;
            UpdateShaderParameters();
        };
        _onInvisible = _ => Visible = false;
        _onWillRender = (_, _) => UpdateShaderParameters();
    }

    public bool Visible { get; private set; }

    /// <summary>
    /// Registers an object and selects the shader variant for the new count; its geometry enters
    /// the merged mesh only through Batch. Beyond the limit it logs an error and changes nothing.
    /// </summary>
    public void AddObject(Transform newObject)
    {
        if (objectList.Count >= MaxBatchedObject)
        {
            Log.Error("Maximum number of batched objects is: " + MaxBatchedObject.ToString(CultureInfo.InvariantCulture), this);
            return;
        }

        objectList.Add(newObject);
        var r = newObject.SceneObject.GetComponent<MeshRenderer>();
        if (r is not null)
        {
            // The merged mesh draws this object, so its own renderer would draw it a second time.
            r.Enabled = false;
        }

        var mesh = newObject.SceneObject.GetComponent<MeshFilter>()?.Mesh;
        // An object without a mesh still gets an entry, which keeps both lists aligned by index.
        objectBounds.Add(mesh?.Bounds ?? default);
        UpdateShaderKeywords();
    }

    /// <summary>
    /// Replaces the stored bounds of a listed object, to be used by the next CalculateBoundingBox;
    /// an object not in the list is ignored.
    /// </summary>
    public void ChangeBounds(Transform tranformObject, Bounds bounds)
    {
        var i = objectList.IndexOf(tranformObject);
        if (i >= 0 && i < objectBounds.Count)
        {
            objectBounds[i] = bounds;
        }
    }

    public void HideAddedObjects()
    {
        foreach (var t in objectList)
        {
            var r = t.SceneObject.GetComponent<MeshRenderer>();
            if (r is not null)
            {
                r.Enabled = false;
            }
        }
    }

    public virtual void Batch()
    {
        if (objectList.Count == 0 || cachedMeshFilter is null || objectRenderer is null)
        {
            return;
        }

        var meshes = new List<Mesh>(objectList.Count);
        foreach (var t in objectList)
        {
            meshes.Add(t.SceneObject.GetComponent<MeshFilter>()?.Mesh ?? new Mesh("Empty"));
        }

        cachedMeshFilter.Mesh?.Destroy();
        cachedMeshFilter.Mesh = BatchList(meshes);

        // A copy of its own, so keywords and matrices set from now on belong to this batcher alone.
        objectRenderer.Material = objectRenderer.Material.Clone();
        UpdateShaderKeywords();
    }

    public void UpdateShaderKeywords()
    {
        if (objectList.Count == 0 || objectRenderer is null)
        {
            return;
        }

        var material = objectRenderer.Material;
        // Cleared first, so that the variant of an earlier count does not stay enabled beside the
        // new one.
        DisableAllKeywords(material);
        if (objectList.Count > MaxBatchedObject)
        {
            Log.Error("Max batched object number exceeded. Update the shader to be able to batch more.", this);
            return;
        }

        material.EnableKeyword(ObjectNumberKeywords[objectList.Count - 1]);
    }

    public static Mesh BatchList(List<Mesh> meshList)
    {
        var tangents = new List<Vector4>();
        var parts = new List<(Mesh, Matrix4x4)>(meshList.Count);
        for (var i = 0; i < meshList.Count; i++)
        {
            var m = meshList[i];
            for (var v = 0; v < m.VertexCount; v++)
            {
                // For meshes of 4 and 3 vertices the tags run 0, 0, 0, 0, 1, 1, 1, in the order
                // the parts are merged.
                tangents.Add(new Vector4(i, 0, 0, 0));
            }

            // Identity leaves vertices in their object's own space, because the world matrix is
            // applied at draw time.
            parts.Add((m, Matrix4x4.Identity));
        }

        var merged = Mesh.Merge(parts, "Batched");
        merged.Tangents = [.. tangents];
        merged.MarkChanged();
        return merged;
    }

    public static void DisableAllKeywords(Material material)
    {
        // Works on a copy, since disabling a keyword changes the material's set.
        var keywords = material.Keywords.ToArray();
        for (var i = keywords.Length - 1; i >= 0; i--)
        {
            material.DisableKeyword(keywords[i]);
        }
    }

    protected virtual void UpdateShaderParameters()
    {
        if (objectRenderer is null)
        {
            return;
        }

        var material = objectRenderer.Material;
        // The list is public and can outgrow the slot names, so the count is capped before
        // indexing them.
        var count = Math.Min(objectList.Count, MaxBatchedObject);
        for (var i = 0; i < count; i++)
        {
            material.SetMatrix(ModelMatrixParameter[i], objectList[i].WorldMatrix);
        }
    }

    protected virtual void CalculateBoundingBox()
    {
        var mesh = cachedMeshFilter?.Mesh;
        if (mesh is null)
        {
            return;
        }

        if (objectBounds.Count == 0)
        {
            mesh.Bounds = default;
            return;
        }

        var box = objectBounds[0];
        for (var i = 1; i < objectBounds.Count && i < objectList.Count; i++)
        {
            // Mesh bounds are in this object's space, so world positions are brought into it; of
            // the stored bounds only the extents count here.
            var centre = Transform.InverseTransformPoint(objectList[i].Position);
            box = box.Encapsulate(new Bounds(centre, objectBounds[i].Extents));
        }

        mesh.Bounds = box;
    }

    protected override void OnCreated()
    {
        Visible = false;
        cachedMeshFilter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        objectRenderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        objectRenderer.BecameVisible += _onVisible;
        objectRenderer.BecameInvisible += _onInvisible;
        objectRenderer.WillRender += _onWillRender;
        HideAddedObjects();
        // A mesh already present is kept, with no merge and no material copy.
        if (cachedMeshFilter.Mesh is not null)
        {
            return;
        }

        Batch();
        // Objects put straight into the public list have no bounds entry yet. Adding them again
        // from a snapshot fills both lists in step, and the snapshot is needed because the list is
        // cleared first.
        var listed = objectList.ToArray();
        objectList.Clear();
        objectBounds.Clear();
        foreach (var t in listed)
        {
            AddObject(t);
        }
    }

    protected override void OnLateFrame()
    {
        if (Visible)
        {
            CalculateBoundingBox();
        }
    }

    protected override void OnDestroyed()
    {
        if (objectRenderer is not null)
        {
            objectRenderer.BecameVisible -= _onVisible;
            objectRenderer.BecameInvisible -= _onInvisible;
            objectRenderer.WillRender -= _onWillRender;
        }

        cachedMeshFilter?.Mesh?.Destroy();
        cachedMeshFilter = null;
    }

    private static string[] Numbered(string prefix, int first)
    {
        var names = new string[MaxBatchedObject];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = prefix + (i + first).ToString(CultureInfo.InvariantCulture);
        }

        return names;
    }
}
