using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;
using EngineMesh = Ravelmoor.Engine.Rendering.Mesh;
using EngineTexture = Ravelmoor.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>What a frame's view is: the camera's matrices and the screen.</summary>
/// <param name="WorldToCamera">Into the camera's own left-handed space (X right, Y up, Z along the view).</param>
/// <param name="View">Into OpenGL's eye space: the camera space with Z mirrored.</param>
public readonly record struct FrameView(Camera? Camera, Matrix4x4 WorldToCamera, Matrix4x4 View, Matrix4x4 Projection, Vector2 ScreenSize);

/// <summary>Something more the renderer draws in the 3D pass after the meshes (particle effects go here).</summary>
public interface IWorldPass
{
    void Draw(World world, in FrameView view);
}

/// <summary>
/// Draws every active mesh renderer with its world transform under the scene's light, through the main camera.
/// Renderers that share a mesh and a texture go out in one instanced draw: the per-instance colour rides in the
/// transform's unused fourth column, so one draw takes any mix of colours. Meshes the camera cannot see are left
/// out. With the sun's <c>shadows</c> flag on, a depth pass from the sun over a box around the camera's view gives
/// simple shadows (casters are renderers with <c>castShadows</c>).
/// <para>The world is left-handed and OpenGL right-handed: the view mirrors Z after the camera transform, so what
/// the game calls right is drawn on the right; meshes are stored with the matching (left-handed) winding.</para>
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            mat4 m = instanceTransform;
            // The colour is packed into the last row of the transform; an affine transform has 0 0 0 1 there.
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragTexCoord = vertexTexCoord;
            // For a rotation after a scale the inverse transpose is the matrix divided by the squared axis
            // scales: much cheaper per vertex than an inverse on a software renderer.
            mat3 a = mat3(m);
            vec3 s2 = vec3(dot(a[0], a[0]), dot(a[1], a[1]), dot(a[2], a[2]));
            fragNormal = a * (vertexNormal / max(s2, vec3(1e-8)));
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -lightDir);
            float diffuse = max(facing, 0.0);
            if (shadowsOn == 1 && facing > 0.0)
            {
                vec4 lp = lightVP * vec4(fragWorld, 1.0);
                vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    // Four taps around the point soften the edge; the bias grows on surfaces turned from the light.
                    float bias = mix(0.004, 0.0008, facing);
                    float lit = 0.0;
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r);
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r);
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r);
                    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r);
                    diffuse *= lit * 0.25;
                }
            }
            finalColor = vec4(albedo.rgb * (ambient + lightColor * diffuse) + emission, albedo.a);
        }
        """;

    private const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Shadows cover a square of this half size (world units) around the point the camera looks at.</summary>
    private const float ShadowHalfSize = 25f;
    private const float ShadowDepth = 60f;
    private const int ShadowMapSize = 1024;

    private readonly World _world;
    private readonly RenderScene _scene;
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locLightVP, _locShadowsOn, _locShadowTexel;
    private readonly Shader _depthShader;
    private RlMaterial _depthMaterial;
    private uint _shadowFbo, _shadowDepth;
    private readonly Dictionary<EngineMesh, GpuMesh?> _meshes = new();
    private readonly Dictionary<PrimitiveShape, GpuMesh> _primitives = new();
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _drawList = new();
    private readonly Texture2D _white;
    private Matrix4x4[] _scratch = new Matrix4x4[256];

    public SceneRenderer(World world)
    {
        _world = world;
        _scene = RenderScene.Of(world);
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the mesh shader did not compile");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locLightVP = Raylib.GetShaderLocation(_shader, "lightVP");
        _locShadowsOn = Raylib.GetShaderLocation(_shader, "shadowsOn");
        _locShadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        // The shadow map rides in material slot 1; raylib binds each slot's texture to the sampler at its location.
        _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_shader, "shadowMap");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        _depthShader = Raylib.LoadShaderFromMemory(VertexShader, DepthFragmentShader);
        if (!Raylib.IsShaderValid(_depthShader)) throw new InvalidOperationException("the shadow shader did not compile");
        _depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_depthShader, "mvp");
        _depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthShader, "instanceTransform");
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>Draw shadows of the sun when its <c>shadows</c> flag is on.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>At most this many instances go in one draw (1: a draw per object, for comparison).</summary>
    public int MaxInstancesPerDraw { get; set; } = 4096;

    public List<IWorldPass> Passes { get; } = new();

    // Figures of the last frame, for the overlay and the benchmark.
    public int DrawnObjects { get; private set; }
    public int DrawCalls { get; private set; }
    public long DrawnTriangles { get; private set; }

    /// <summary>Time spent last frame gathering renderers into draw groups, in milliseconds.</summary>
    public double CollectMilliseconds { get; private set; }

    /// <summary>Renderers left out last frame because the camera could not see them.</summary>
    public int Culled { get; private set; }

    public FrameView ComputeView(Vector2 screen)
    {
        var camera = _scene.MainCamera();
        if (camera is null) return new FrameView(null, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, screen);
        var t = camera.Transform;
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        var view = worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        return new FrameView(camera, worldToCamera, view, Perspective(camera.fieldOfView, aspect, camera.nearClip, camera.farClip), screen);
    }

    /// <summary>A right-handed OpenGL projection (depth -1..1) in System.Numerics' row-vector layout.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static RlColor ToRaylib(Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Draws the meshes; the caller has begun the frame and cleared the screen.</summary>
    public void Draw(in FrameView view)
    {
        DrawnObjects = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        if (view.Camera is null) return;

        var light = _scene.MainLight();
        var shadow = Shadows && light is not null && light.shadows && EnsureShadowMap() ? LightBox.For(light, view, ShadowHalfSize, ShadowDepth, ShadowMapSize) : (LightBox?)null;
        long collectStart = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectGroups(view, shadow);
        CollectMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;
        if (shadow is { } box) DrawShadowMap(box);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        // rlgl takes column-major floats, which is System.Numerics' row-vector matrix as it lies in memory.
        Rlgl.LoadIdentity();
        var viewMatrix = view.View;
        Rlgl.MultMatrixf(&viewMatrix.M11);
        SetLight(light, shadow);

        // Opaque groups first, then the see-through ones over them.
        foreach (var g in _drawList) if (!g.Key.Transparent) DrawGroup(g);
        foreach (var g in _drawList) if (g.Key.Transparent) DrawGroup(g);

        foreach (var pass in Passes)
        {
            try
            {
                pass.Draw(_world, view);
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"draw pass {pass.GetType().Name}");
            }
        }
        Raylib.EndMode3D();
    }

    private void CollectGroups(in FrameView view, LightBox? shadow)
    {
        foreach (var g in _drawList)
        {
            g.Transforms.Clear();
            g.Casters.Clear();
        }
        _drawList.Clear();
        var frustum = new Frustum(view);
        Culled = 0;
        var staged = StagedRenderers();
        var renderers = _scene.ActiveRenderers();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh is null) continue;
            if (staged is not null && staged.Contains(r)) continue; // drawn in its UI rect instead
            var gpu = MeshFor(r.mesh);
            if (gpu is null) continue;
            var m = r.Transform.LocalToWorld;
            bool seen = frustum.MaySee(gpu, m);
            // A caster out of view can still throw its shadow into it.
            bool casts = shadow is { } box && r.castShadows && box.MayHold(gpu, m);
            if (!seen) Culled++;
            if (!seen && !casts) continue;
            var material = r.material;
            var texture = material?.Texture is { } tex ? TextureFor(tex) : null;
            var color = r.DrawColor;
            var key = new GroupKey(gpu, texture?.Id ?? 0, material?.Emission ?? Core.Color.Black, color.A < 0.999f);
            if (!_groups.TryGetValue(key, out var group))
            {
                group = new Group(key, texture ?? _white);
                _groups[key] = group;
            }
            if (group.Transforms.Count == 0 && group.Casters.Count == 0) _drawList.Add(group);
            m.M14 = color.R;
            m.M24 = color.G;
            m.M34 = color.B;
            m.M44 = color.A;
            if (casts && color.A > 0.5f) group.Casters.Add(m);
            if (!seen) continue;
            group.Transforms.Add(m);
            DrawnObjects++;
        }
    }

    private void DrawGroup(Group g)
    {
        if (g.Transforms.Count == 0) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Texture;
        var e = g.Key.Emission;
        var emission = new Vector3(e.R, e.G, e.B);
        Raylib.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Vec3);
        DrawInstances(g.Key.Mesh, _material, g.Transforms);
    }

    private void DrawInstances(GpuMesh mesh, RlMaterial material, List<Matrix4x4> transforms)
    {
        var list = CollectionsMarshal.AsSpan(transforms);
        int chunk = Math.Max(1, MaxInstancesPerDraw);
        for (int start = 0; start < list.Length; start += chunk)
        {
            int n = Math.Min(chunk, list.Length - start);
            if (_scratch.Length < n) _scratch = new Matrix4x4[Math.Max(n, _scratch.Length * 2)];
            // raylib reads matrices the other way round from System.Numerics.
            for (int i = 0; i < n; i++) _scratch[i] = Matrix4x4.Transpose(list[start + i]);
            fixed (Matrix4x4* p = _scratch) Raylib.DrawMeshInstanced(mesh.Mesh, material, p, n);
            DrawCalls++;
            DrawnTriangles += (long)mesh.Triangles * n;
        }
    }

    private void SetLight(Light? light, LightBox? shadow)
    {
        Vector3 dir, color, ambient;
        if (light is null)
        {
            // No sun in the scene: soft light from above and behind the camera, so that shapes still read.
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            color = new Vector3(0.5f);
            ambient = new Vector3(0.5f);
        }
        else
        {
            dir = Vector3.Normalize(light.Transform.Forward);
            color = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            ambient = new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);
        }
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locShadowsOn, shadow is null ? 0 : 1, ShaderUniformDataType.Int);
        var slot = new Texture2D { Id = 0, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (shadow is { } box)
        {
            Raylib.SetShaderValueMatrix(_shader, _locLightVP, Matrix4x4.Transpose(box.ViewProjection));
            Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / ShadowMapSize, ShaderUniformDataType.Float);
            slot.Id = _shadowDepth;
        }
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = slot;
    }

    private bool EnsureShadowMap()
    {
        if (_shadowFbo != 0) return true;
        if (_shadowFbo == 0 && _shadowDepth == uint.MaxValue) return false; // tried before and failed
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            _world.Log.Error("shadows are off: the shadow map could not be made");
            if (depth != 0) Rlgl.UnloadTexture(depth);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            _shadowDepth = uint.MaxValue;
            return false;
        }
        _shadowFbo = fbo;
        _shadowDepth = depth;
        return true;
    }

    /// <summary>Draws the casters' depth as the sun sees them.</summary>
    private void DrawShadowMap(LightBox box)
    {
        var target = new RenderTexture2D
        {
            Id = _shadowFbo,
            Depth = new Texture2D { Id = _shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1 },
            Texture = new Texture2D { Id = 0, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(box.Projection));
        Rlgl.LoadIdentity();
        var viewMatrix = box.View;
        Rlgl.MultMatrixf(&viewMatrix.M11);
        foreach (var g in _drawList)
            if (g.Casters.Count > 0) DrawInstances(g.Key.Mesh, _depthMaterial, g.Casters);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private GpuMesh? MeshFor(EngineMesh mesh)
    {
        if (mesh.Primitive != PrimitiveShape.None)
        {
            if (!_primitives.TryGetValue(mesh.Primitive, out var p))
                _primitives[mesh.Primitive] = p = GpuMesh.Upload(MeshData.Primitive(mesh.Primitive));
            return p;
        }
        if (_meshes.TryGetValue(mesh, out var loaded)) return loaded;
        GpuMesh? gpu = null;
        var path = mesh.FilePath ?? "";
        if (!path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
            _world.Log.Error($"mesh '{path}': only .obj mesh files can be drawn");
        else if (!_world.Assets.Source.TryReadText(path, out var text))
            _world.Log.Error($"mesh '{path}': file not found");
        else
        {
            try
            {
                gpu = GpuMesh.Upload(MeshData.ReadObj(text, path));
            }
            catch (FormatException e)
            {
                _world.Log.Error($"mesh '{path}': {e.Message}");
            }
        }
        _meshes[mesh] = gpu; // a mesh that failed is not tried again every frame
        return gpu;
    }

    private Texture2D? TextureFor(EngineTexture texture) => LoadTexture(_world, _textures, texture.FilePath);

    internal static Texture2D? LoadTexture(World world, Dictionary<string, Texture2D?> cache, string path)
    {
        if (cache.TryGetValue(path, out var t)) return t;
        Texture2D? result = null;
        if (world.Assets.Source.TryReadBytes(path, out var bytes))
        {
            var image = Raylib.LoadImageFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes);
            if (Raylib.IsImageValid(image))
            {
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                result = tex;
            }
            else world.Log.Error($"texture '{path}' cannot be read");
            Raylib.UnloadImage(image);
        }
        else world.Log.Error($"texture '{path}' not found");
        cache[path] = result;
        return result;
    }

    public void Dispose()
    {
        DisposeViews();
        foreach (var m in _meshes.Values) m?.Dispose();
        foreach (var m in _primitives.Values) m.Dispose();
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _meshes.Clear();
        _primitives.Clear();
        _textures.Clear();
        // Unloading the material frees its maps and our shader; its texture is raylib's own white one again.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMaterial(_depthMaterial);
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadTexture(_shadowDepth);
            Rlgl.UnloadFramebuffer(_shadowFbo);
        }
    }

    private readonly record struct GroupKey(GpuMesh Mesh, uint TextureId, Core.Color Emission, bool Transparent);

    private sealed class Group(GroupKey key, Texture2D texture)
    {
        public GroupKey Key { get; } = key;
        public Texture2D Texture { get; } = texture;
        public List<Matrix4x4> Transforms { get; } = new();
        public List<Matrix4x4> Casters { get; } = new();
    }
}

/// <summary>The camera's view volume, tested against bounding spheres in camera space.</summary>
internal readonly struct Frustum
{
    private readonly Matrix4x4 _toCamera;
    private readonly float _near, _far, _tx, _ty, _nx, _ny;

    public Frustum(in FrameView view)
    {
        var c = view.Camera!;
        _toCamera = view.WorldToCamera;
        _near = c.nearClip;
        _far = c.farClip;
        float aspect = view.ScreenSize.Y > 0 ? view.ScreenSize.X / view.ScreenSize.Y : 16f / 9f;
        _ty = MathF.Tan(c.fieldOfView * MathUtil.Deg2Rad / 2f);
        _tx = _ty * aspect;
        _nx = MathF.Sqrt(1 + _tx * _tx);
        _ny = MathF.Sqrt(1 + _ty * _ty);
    }

    public bool MaySee(GpuMesh mesh, in Matrix4x4 world) => MaySee(mesh.BoundsCenter, mesh.BoundsRadius, world);

    /// <summary>Whether a sphere in an object's own space, placed by <paramref name="world"/>, may be in view.</summary>
    public bool MaySee(Vector3 localCenter, float localRadius, in Matrix4x4 world)
    {
        var center = Vector3.Transform(localCenter, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float r = localRadius * scale;
        var p = Vector3.Transform(center, _toCamera);
        if (p.Z + r < _near || p.Z - r > _far) return false;
        if ((p.X - p.Z * _tx) / _nx > r || (-p.X - p.Z * _tx) / _nx > r) return false;
        if ((p.Y - p.Z * _ty) / _ny > r || (-p.Y - p.Z * _ty) / _ny > r) return false;
        return true;
    }
}

/// <summary>The box the sun's shadows are drawn for: around the point the camera looks at, along the light.</summary>
internal readonly struct LightBox
{
    private readonly Matrix4x4 _toLight;
    private readonly float _half, _depth;

    private LightBox(Matrix4x4 toLight, float half, float depth)
    {
        _toLight = toLight;
        _half = half;
        _depth = depth;
        // Into OpenGL's eye space (Z mirrored), then an orthographic box.
        View = toLight * Matrix4x4.CreateScale(1, 1, -1);
        Projection = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, -1f / depth, 0,
            0, 0, 0, 1);
        ViewProjection = View * Projection;
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }

    public static LightBox For(Light light, in FrameView view, float half, float depth, int mapSize)
    {
        var camera = view.Camera!.Transform;
        var focus = camera.Position + camera.Forward * MathF.Min(half * 0.6f, view.Camera.farClip);
        // The box moves in whole texels across the light, so that shadow edges do not crawl as the camera moves.
        var rotation = light.Transform.Rotation;
        var across = Vector3.Transform(focus, Quaternion.Conjugate(rotation));
        float texel = 2f * half / mapSize;
        across.X = MathF.Round(across.X / texel) * texel;
        across.Y = MathF.Round(across.Y / texel) * texel;
        focus = Vector3.Transform(across, rotation);
        var lightToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(focus);
        Matrix4x4.Invert(lightToWorld, out var toLight);
        return new LightBox(toLight, half, depth);
    }

    public bool MayHold(GpuMesh mesh, in Matrix4x4 world)
    {
        var center = Vector3.Transform(mesh.BoundsCenter, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float r = mesh.BoundsRadius * scale;
        var p = Vector3.Transform(center, _toLight);
        return MathF.Abs(p.X) < _half + r && MathF.Abs(p.Y) < _half + r && MathF.Abs(p.Z) < _depth + r;
    }
}
