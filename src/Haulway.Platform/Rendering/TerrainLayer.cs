namespace Haulway.Platform.Rendering;

/// <summary>Which of the terrain's distances a vegetation renderer follows.</summary>
public enum TerrainLayer
{
    /// <summary>Trees: shown up to the tree distance.</summary>
    Trees,

    /// <summary>Detail objects (grass): thinned by the detail density, shown up to the detail distance.</summary>
    Detail,
}
