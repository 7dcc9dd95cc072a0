namespace Haulway.Desktop.Rendering;

/// <summary>The vertex programs the host knows, chosen by a material's shader name.</summary>
internal enum ShaderKind
{
    /// <summary>Meshes placed by their object's matrix.</summary>
    Lit,

    /// <summary>Lit, for meshes uploaded with corners shared: each triangle's light and colour come from its last corner.</summary>
    SharedCorners,

    /// <summary>Each vertex placed by the matrix its tangent's x names (up to 27 moving objects in one mesh).</summary>
    DynamicBatch,

    /// <summary>Each vertex's normal is its billboard's world position; the quad turns to the camera.</summary>
    Billboard,

    /// <summary>Billboard, for meshes uploaded with corners shared: each triangle's colour comes from its last corner.</summary>
    SharedCornerBillboard,
}
