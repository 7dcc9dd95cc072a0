using System.Text;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Raylib_cs;
using Material = Haulway.Platform.Rendering.Material;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// One compiled program per shader kind and distinct keyword set (plus the unlit flag), made on first
/// use and kept. The kind comes from the material's shader name: "DynamicBatch", "Billboard", anything
/// else draws lit. Finding a material's variant allocates nothing: an order-free hash, then a check.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<int, ShaderVariant> _byHash = [];
    private readonly List<ShaderVariant> _all = [];
    private readonly HashSet<string> _unknownNames = new(StringComparer.Ordinal);

    public int Count => _all.Count;

    /// <summary>Milliseconds spent compiling, all variants together.</summary>
    public double CompileMs { get; private set; }

    /// <summary>
    /// The program for <paramref name="material"/>; <paramref name="sharedFaces"/>: the mesh was uploaded
    /// with corners shared between faces, whose face parts its kind reads from the last corner.
    /// </summary>
    public ShaderVariant Get(Material material, ProvokingVertexIndexer.Faces? sharedFaces = null)
    {
        var kind = KindOf(material.Shader);
        if (sharedFaces is { } faces && SharedFacesOf(kind) == faces)
        {
            kind = kind == ShaderKind.Lit ? ShaderKind.SharedCorners : ShaderKind.SharedCornerBillboard;
        }

        var hash = Hash(material) + ((int)kind * 0x3C6EF372);
        if (_byHash.TryGetValue(hash, out var first))
        {
            for (var v = first; v is not null; v = v.Next)
            {
                if (v.Kind == kind && Matches(v, material))
                {
                    return v;
                }
            }
        }

        var made = Compile(material, kind, hash);
        made.Next = first;
        _byHash[hash] = made;
        _all.Add(made);
        return made;
    }

    public void Dispose()
    {
        foreach (var v in _all)
        {
            v.Unload();
        }

        _all.Clear();
        _byHash.Clear();
    }

    /// <summary>What a program of <paramref name="kind"/> can read from a triangle's last corner alone, if it has a shared-corner program.</summary>
    public static ProvokingVertexIndexer.Faces? SharedFacesOf(ShaderKind kind) => kind switch
    {
        ShaderKind.Lit => ProvokingVertexIndexer.Faces.NormalAndColour,
        ShaderKind.Billboard => ProvokingVertexIndexer.Faces.Colour,
        _ => null,
    };

    /// <summary>The kind a material's shader name draws with: "DynamicBatch", "Billboard", anything else lit.</summary>
    public static ShaderKind KindOfName(string? name) => name switch
    {
        ShaderContract.DynamicBatch => ShaderKind.DynamicBatch,
        ShaderContract.Billboard => ShaderKind.Billboard,
        _ => ShaderKind.Lit,
    };

    private ShaderKind KindOf(string? name)
    {
        switch (name)
        {
            case null or "" or ShaderContract.Lit:
                return ShaderKind.Lit;
            case ShaderContract.DynamicBatch:
                return ShaderKind.DynamicBatch;
            case ShaderContract.Billboard:
                return ShaderKind.Billboard;
            default:
                if (_unknownNames.Add(name))
                {
                    Log.Warning($"No shader named \"{name}\"; its materials draw with the lit shader.");
                }

                return ShaderKind.Lit;
        }
    }

    private static int Hash(Material m)
    {
        // A sum of mixed hashes: the same set gives the same value in any order.
        var h = m.Unlit ? 0x2545F491 : 17;
        if (m.Keywords is HashSet<string> set)
        {
            foreach (var k in set)
            {
                h += Mix(StringComparer.Ordinal.GetHashCode(k));
            }
        }
        else
        {
            foreach (var k in m.Keywords)
            {
                h += Mix(StringComparer.Ordinal.GetHashCode(k));
            }
        }

        return h;
    }

    private static int Mix(int x)
    {
        var u = (uint)x;
        u ^= u >> 16;
        u *= 0x7feb352d;
        u ^= u >> 15;
        u *= 0x846ca68b;
        u ^= u >> 16;
        return (int)u;
    }

    private static bool Matches(ShaderVariant v, Material m)
    {
        if (v.Unlit != m.Unlit || v.Keywords.Length != m.Keywords.Count)
        {
            return false;
        }

        foreach (var k in v.Keywords)
        {
            if (!m.IsKeywordEnabled(k))
            {
                return false;
            }
        }

        return true;
    }

    private ShaderVariant Compile(Material material, ShaderKind kind, int hash)
    {
        var keywords = material.Keywords.ToArray();
        Array.Sort(keywords, StringComparer.Ordinal);
        var header = new StringBuilder("#version 330\n");
        foreach (var k in keywords)
        {
            if (IsIdentifier(k))
            {
                header.Append("#define ").Append(k).Append('\n');
            }
            else
            {
                Log.Warning($"Shader keyword \"{k}\" is not a plain identifier; the shader ignores it.");
            }
        }

        if (material.Unlit)
        {
            header.Append("#define ").Append(LitShaderSource.UnlitDefine).Append('\n');
        }

        header.Append(LitShaderSource.GradeDefines);
        if (kind == ShaderKind.DynamicBatch)
        {
            header.Append(ExtraShaderSource.BatchCountDefines);
        }

        var vertex = kind switch
        {
            ShaderKind.DynamicBatch => ExtraShaderSource.BatchVertex,
            ShaderKind.Billboard => ExtraShaderSource.BillboardVertex,
            ShaderKind.SharedCorners => LitShaderSource.SharedCornerVertex,
            ShaderKind.SharedCornerBillboard => ExtraShaderSource.SharedCornerBillboardVertex,
            _ => LitShaderSource.Vertex,
        };
        var fragment = kind is ShaderKind.SharedCorners or ShaderKind.SharedCornerBillboard ? LitShaderSource.SharedCornerFragment : LitShaderSource.Fragment;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var shader = Raylib.LoadShaderFromMemory(header + LitShaderSource.Shading + vertex, header + fragment);
        CompileMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        // A failed compile comes back as id 0 or as raylib's default program; neither is ours to draw with.
        var placed = kind is ShaderKind.Lit or ShaderKind.SharedCorners ? Raylib.GetShaderLocation(shader, "mvp") >= 0 : Raylib.GetShaderLocation(shader, "matProjection") >= 0;
        var valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() && placed;
        var name = kind + " " + Describe(keywords, material.Unlit);
        if (!valid)
        {
            Log.Error($"The shader {name} does not compile; meshes using it are not drawn.");
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            {
                Raylib.UnloadShader(shader);
            }
        }

        return new ShaderVariant(kind, keywords, material.Unlit, hash, shader, valid);
    }

    private static string Describe(string[] keywords, bool unlit)
    {
        var parts = unlit ? [.. keywords, "unlit"] : keywords;
        return parts.Length == 0 ? "no keywords" : $"keywords [{string.Join(' ', parts)}]";
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || char.IsAsciiDigit(s[0]))
        {
            return false;
        }

        foreach (var ch in s)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_')
            {
                return false;
            }
        }

        return true;
    }
}
