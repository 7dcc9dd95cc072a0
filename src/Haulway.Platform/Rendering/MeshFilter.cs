namespace Haulway.Platform.Rendering;

/// <summary>Holds the mesh that the object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (!ReferenceEquals(_mesh, value))
            {
                _mesh = value;
                Mesh.NoteChange();
            }
        }
    }

    // Its renderer draws nothing without it: as much a change as a new mesh.
    protected internal override void OnDestroyed() => Mesh.NoteChange();
}
