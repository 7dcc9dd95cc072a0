namespace Haulway.Platform.Rendering;

/// <summary>
/// What a material asks of the renderer by name. The game writes these names into its materials; the
/// desktop renderer picks, compiles and feeds its programs by the same ones, so both read them here.
/// </summary>
public static class ShaderContract
{
    /// <summary>The lit shader, also what a material with no or an unknown shader name draws with.</summary>
    public const string Lit = "Lit";

    /// <summary>Up to <see cref="BatchSlots"/> moving objects in one mesh, each vertex placed by the matrix of its object.</summary>
    public const string DynamicBatch = "DynamicBatch";

    /// <summary>Camera-facing quads, each vertex normal being its billboard's world position.</summary>
    public const string Billboard = "Billboard";

    /// <summary>How many objects one batch draw can place: the length of the batch shader's matrix array.</summary>
    public const int BatchSlots = 27;

    /// <summary>A batch material enables this prefix followed by its object count (1 to <see cref="BatchSlots"/>).</summary>
    public const string BatchKeywordPrefix = "BATCHING_OBJECT_NUMBER_";

    /// <summary>The batch shader's matrix array; a material carries slot i's matrix as this name followed by i.</summary>
    public const string BatchMatrixUniform = "ModelMatrix";
}
