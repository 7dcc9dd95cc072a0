using System.Numerics;
using Raylib_cs;

namespace Haulway.Desktop.Rendering;

/// <summary>One compiled program for one shader kind and keyword set, with the raylib material that draws with it.</summary>
internal sealed unsafe class ShaderVariant
{
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _ambientSky;
    private readonly int _ambientGround;
    private readonly int _fogColor;
    private readonly int _fogParams;
    private readonly int _viewPos;
    private readonly int _colorEffect;
    private readonly int _ambientEquator;
    private readonly int _fadeParams;
    private readonly int _fogTarget;

    public ShaderVariant(ShaderKind kind, string[] keywords, bool unlit, int hash, Shader shader, bool valid)
    {
        Kind = kind;
        Keywords = keywords;
        Unlit = unlit;
        Hash = hash;
        Shader = shader;
        Valid = valid;
        if (!valid)
        {
            return;
        }

        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Material = material;
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(shader, "fogParams");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _colorEffect = Raylib.GetShaderLocation(shader, "colorEffect");
        _ambientEquator = Raylib.GetShaderLocation(shader, "ambientEquator");
        _fadeParams = Raylib.GetShaderLocation(shader, "fadeParams");
        _fogTarget = Raylib.GetShaderLocation(shader, "fogTarget");
        ModelMatricesLocation = Raylib.GetShaderLocation(shader, Haulway.Platform.Rendering.ShaderContract.BatchMatrixUniform);
        if (ModelMatricesLocation < 0)
        {
            ModelMatricesLocation = Raylib.GetShaderLocation(shader, Haulway.Platform.Rendering.ShaderContract.BatchMatrixUniform + "[0]");
        }
    }

    public ShaderKind Kind { get; }

    /// <summary>Location of the batching shader's matrix array, -1 elsewhere.</summary>
    public int ModelMatricesLocation { get; } = -1;

    public string[] Keywords { get; }

    public bool Unlit { get; }

    public int Hash { get; }

    public Shader Shader { get; }

    /// <summary>False when the program did not compile: nothing is drawn with it.</summary>
    public bool Valid { get; }

    /// <summary>Uses the default maps; the albedo colour is set per draw.</summary>
    public Material Material { get; }

    /// <summary>The next variant with the same hash.</summary>
    public ShaderVariant? Next { get; set; }

    /// <summary>The frame whose scene-wide uniforms this program already holds.</summary>
    public long UniformFrame { get; set; } = -1;

    public void SetFrameUniforms(in FrameLighting l)
    {
        Set(_sunDirection, l.SunDirection);
        Set(_sunColor, l.SunColor);
        Set(_ambientSky, l.AmbientSky);
        Set(_ambientGround, l.AmbientGround);
        Set(_fogColor, l.FogColor);
        Set(_fogParams, l.FogParams);
        Set(_viewPos, l.ViewPosition);
        Set(_ambientEquator, l.AmbientEquator);
        Set(_fogTarget, l.FogTarget);
        if (_colorEffect >= 0)
        {
            Raylib.SetShaderValue(Shader, _colorEffect, l.ColorEffect, ShaderUniformDataType.Float);
        }
    }

    public void SetFadeParams(Vector4 v)
    {
        if (_fadeParams >= 0)
        {
            Raylib.SetShaderValue(Shader, _fadeParams, v, ShaderUniformDataType.Vec4);
        }
    }

    public void SetAlbedo(Raylib_cs.Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    /// <summary>Frees the program; the material's maps belong to raylib's defaults and are freed with it.</summary>
    public void Unload()
    {
        if (Valid)
        {
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }
}
