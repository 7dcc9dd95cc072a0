namespace Haulway.Platform.Rendering;

/// <summary>
/// Copies a tree of drawn objects: names, tags, active flags, poses, mesh holders (sharing the mesh)
/// and renderers (sharing the material). Enough for templates of props; other components are not copied.
/// </summary>
public static class RenderCopy
{
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, string? name = null)
    {
        var copy = new SceneObject(name ?? template.Name, parent);
        copy.Tag = template.Tag;
        var t = template.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        foreach (var c in template.Components)
        {
            switch (c)
            {
                case MeshFilter f:
                    copy.AddComponent<MeshFilter>().Mesh = f.Mesh;
                    break;
                case MeshRenderer r:
                    var nr = copy.AddComponent<MeshRenderer>();
                    nr.Material = r.Material;
                    nr.CullDistance = r.CullDistance;
                    nr.Enabled = r.Enabled;
                    break;
            }
        }

        foreach (var child in t.Children)
        {
            var c = Instantiate(child.SceneObject, copy);
            c.SetActive(child.SceneObject.ActiveSelf);
        }

        return copy;
    }
}
