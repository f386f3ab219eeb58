using System.Numerics;
using Raylib_cs;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>One compiled variant of the mesh pass (see <see cref="MeshShaders"/>) and its uniform locations.</summary>
internal sealed unsafe class MeshProgram
{
    private readonly int _lightDir, _lightColor, _ambient, _emission, _lightVP, _shadowTexel;
    private Vector3 _lastEmission = new(float.NaN);

    public MeshProgram(string vertexMain, MeshVariant variant)
    {
        Variant = variant;
        Shader = Raylib.LoadShaderFromMemory(MeshShaders.VertexSource(vertexMain, variant), MeshShaders.Source(MeshShaders.Fragment, variant));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"the mesh shader did not compile ({variant})");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        // The shadow map rides in material slot 1; raylib binds each slot's texture to the sampler at its location.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = (variant & MeshVariant.Shadows) != 0 ? Raylib.GetShaderLocation(Shader, "shadowMap") : -1;
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
    }

    public Shader Shader { get; }
    public MeshVariant Variant { get; }

    public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetShadow(Matrix4x4 lightViewProjection, float texel)
    {
        if ((Variant & MeshVariant.Shadows) == 0) return;
        Raylib.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(lightViewProjection));
        Raylib.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
    }

    /// <summary>Sets the emission (most groups share black, so an unchanged value is not sent again).</summary>
    public void SetEmission(Vector3 emission)
    {
        if (emission == _lastEmission) return;
        _lastEmission = emission;
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// The variants of the mesh pass for one vertex stage, each compiled the first time it is asked for (most scenes use a
/// few of them); a program made later gets the light and shadow uniforms set earlier.
/// </summary>
internal sealed class MeshPrograms(string vertexMain)
{
    private readonly MeshProgram?[] _programs = new MeshProgram?[(int)MeshVariant.DepthOnly + 1];
    private Vector3 _lightDir, _lightColor, _ambient;
    private Matrix4x4 _lightVP;
    private float _shadowTexel;

    /// <summary>The shadow pass's program.</summary>
    public MeshProgram Depth => For(MeshVariant.DepthOnly);

    public MeshProgram For(bool textured, bool shadows, bool smooth) =>
        For((textured ? MeshVariant.Textured : 0) | (shadows ? MeshVariant.Shadows : 0) | (smooth ? MeshVariant.Smooth : 0));

    public MeshProgram For(MeshVariant variant)
    {
        if (_programs[(int)variant] is { } p) return p;
        p = new MeshProgram(vertexMain, variant);
        p.SetLight(_lightDir, _lightColor, _ambient);
        p.SetShadow(_lightVP, _shadowTexel);
        return _programs[(int)variant] = p;
    }

    public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient)
    {
        (_lightDir, _lightColor, _ambient) = (dir, color, ambient);
        foreach (var p in _programs) p?.SetLight(dir, color, ambient);
    }

    public void SetShadow(Matrix4x4 lightViewProjection, float texel)
    {
        (_lightVP, _shadowTexel) = (lightViewProjection, texel);
        foreach (var p in _programs) p?.SetShadow(lightViewProjection, texel);
    }

    public void Unload()
    {
        foreach (var p in _programs) p?.Unload();
        Array.Clear(_programs);
    }
}
