using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>How a mesh is drawn: a shader by name, a colour, shader keywords and named properties.</summary>
public sealed class Material
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4[]> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrix = new(StringComparer.Ordinal);

    public Material(string shader = ShaderContract.Lit)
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

    /// <summary>A single named matrix (per-object slots of the batching shader); no allocation once the name exists.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => _matrix[name] = value;

    public bool TryGetMatrix(string name, out Matrix4x4 value) => _matrix.TryGetValue(name, out value);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    /// <summary>An independent copy: keywords and properties set on it later leave this one alone.</summary>
    public Material Clone()
    {
        var m = new Material(Shader) { Color = Color, Texture = Texture, Unlit = Unlit };
        foreach (var k in _keywords)
        {
            m._keywords.Add(k);
        }

        foreach (var (k, v) in _matrices)
        {
            m._matrices[k] = (Matrix4x4[])v.Clone();
        }

        foreach (var (k, v) in _matrix)
        {
            m._matrix[k] = v;
        }

        foreach (var (k, v) in _vectors)
        {
            m._vectors[k] = v;
        }

        return m;
    }
}
