using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>How a mesh is drawn: a shader by name, a colour, shader keywords and named properties.</summary>
public sealed class Material
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4[]> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string shader = "Lit")
    {
        Shader = shader;
    }

    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a texture the host knows (generated in code), or null for vertex colours only.</summary>
    public string? Texture { get; set; }

    /// <summary>Emissive materials ignore the sun (lamps, lights, sky).</summary>
    public bool Unlit { get; set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetMatrixArray(string name, Matrix4x4[] values) => _matrices[name] = values;

    public Matrix4x4[]? GetMatrixArray(string name) => _matrices.TryGetValue(name, out var v) ? v : null;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
}
