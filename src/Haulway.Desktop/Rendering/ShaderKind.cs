namespace Haulway.Desktop.Rendering;

/// <summary>The vertex programs the host knows, chosen by a material's shader name.</summary>
internal enum ShaderKind
{
    /// <summary>Meshes placed by their object's matrix.</summary>
    Lit,

    /// <summary>Each vertex placed by the matrix its tangent's x names (up to 27 moving objects in one mesh).</summary>
    DynamicBatch,

    /// <summary>Each vertex's normal is its billboard's world position; the quad turns to the camera.</summary>
    Billboard,
}
