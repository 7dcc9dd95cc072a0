using System.Numerics;
using System.Runtime.InteropServices;

namespace Haulway.Platform.Rendering;

/// <summary>How a mesh is drawn: a shader by name, a colour, shader keywords and named properties.</summary>
public sealed class Material
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4[]> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrix = new(StringComparer.Ordinal);

    private string _shader;
    private Color _color = Color.White;
    private string? _texture;
    private bool _unlit;

    public Material(string shader = ShaderContract.Lit)
    {
        _shader = shader;
    }

    /// <summary>
    /// Goes up whenever something that changes the picture is set to a new value, so a host can tell
    /// that a frame it kept still shows this material as it is. Setting the value it already has leaves it.
    /// </summary>
    public int Version { get; private set; }

    public string Shader
    {
        get => _shader;
        set => Change(ref _shader, value);
    }

    public Color Color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    /// <summary>Name of a texture the host knows (generated in code), or null for vertex colours only.</summary>
    public string? Texture
    {
        get => _texture;
        set => Change(ref _texture, value);
    }

    /// <summary>Emissive materials ignore the sun (lamps, lights, sky).</summary>
    public bool Unlit
    {
        get => _unlit;
        set => Change(ref _unlit, value);
    }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The array is kept, not copied: writing into it later counts as a change only once it is set again.</summary>
    public void SetMatrixArray(string name, Matrix4x4[] values)
    {
        _matrices[name] = values;
        Version++;
    }

    public Matrix4x4[]? GetMatrixArray(string name) => _matrices.TryGetValue(name, out var v) ? v : null;

    /// <summary>A single named matrix (per-object slots of the batching shader); no allocation once the name exists.</summary>
    public void SetMatrix(string name, Matrix4x4 value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_matrix, name, out var existed);
        if (!existed || slot != value)
        {
            slot = value;
            Version++;
        }
    }

    public bool TryGetMatrix(string name, out Matrix4x4 value) => _matrix.TryGetValue(name, out value);

    public void SetVector(string name, Vector4 value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_vectors, name, out var existed);
        if (!existed || slot != value)
        {
            slot = value;
            Version++;
        }
    }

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

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
