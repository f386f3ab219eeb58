using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Desktop.Rendering;

// The 3D stages inside UI rects (ModelView): each is drawn into a texture of its rect's size before the UI pass, which
// then draws that texture in the widget's place, so later widgets still cover it.
internal sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<ModelView, RenderTexture2D> _viewTargets = new();
    private readonly HashSet<MeshRenderer> _staged = new();
    private readonly List<MeshRenderer> _stagedScratch = new();
    private readonly List<MeshRenderer> _viewRenderers = new();
    private readonly List<Matrix4x4> _one = new(1);
    private readonly List<ModelView> _goneViews = new();

    /// <summary>Renderers under an active stage, which the world's view leaves out; null when there is no stage.</summary>
    private HashSet<MeshRenderer>? StagedRenderers()
    {
        _staged.Clear();
        bool any = false;
        foreach (var v in _scene.Views)
        {
            if (!v.IsActiveAndEnabled) continue;
            any = true;
            // Inactive renderers too, so that one switched on mid-frame cannot flash up in the world.
            v.Object.GetComponentsInChildren(_stagedScratch, includeInactive: true);
            foreach (var r in _stagedScratch) _staged.Add(r);
            _stagedScratch.Clear();
        }
        return any ? _staged : null;
    }

    /// <summary>The picture of a stage drawn this frame (upside down, as render textures are), or null.</summary>
    public Texture2D? ViewTexture(ModelView view) =>
        _viewTargets.TryGetValue(view, out var t) && view.IsActiveAndEnabled ? t.Texture : null;

    /// <summary>Draws every active stage into its texture; <paramref name="uiScale"/> is screen pixels per reference pixel.</summary>
    public void DrawViews(float uiScale)
    {
        _goneViews.Clear();
        foreach (var (v, t) in _viewTargets)
            if (v.IsRemoved)
            {
                Raylib.UnloadRenderTexture(t);
                _goneViews.Add(v);
            }
        foreach (var v in _goneViews) _viewTargets.Remove(v);

        foreach (var v in _scene.Views)
        {
            if (!v.IsActiveAndEnabled) continue;
            var rect = v.ReferenceRect;
            int w = (int)MathF.Round(rect.Width * uiScale), h = (int)MathF.Round(rect.Height * uiScale);
            if (w < 2 || h < 2) continue;
            try
            {
                DrawView(v, TargetFor(v, w, h));
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"drawing the 3D view '{v.Name}'");
            }
        }
    }

    private RenderTexture2D TargetFor(ModelView view, int w, int h)
    {
        if (_viewTargets.TryGetValue(view, out var t))
        {
            if (t.Texture.Width == w && t.Texture.Height == h) return t;
            Raylib.UnloadRenderTexture(t);
        }
        t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _viewTargets[view] = t;
        return t;
    }

    private void DrawView(ModelView v, RenderTexture2D target)
    {
        _viewRenderers.Clear();
        v.CollectRenderers(_viewRenderers);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRaylib(v.background));
        if (_viewRenderers.Count == 0)
        {
            Raylib.EndTextureMode();
            return;
        }

        // Frame the meshes: the corners of their boxes, seen along the view, must fit the rect with the padding.
        var rotation = v.ViewRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float halfFov = Math.Clamp(v.fieldOfView, 1f, 170f) * MathUtil.Deg2Rad / 2f;
        float aspect = target.Texture.Width / (float)target.Texture.Height;
        Vector3 center;
        float dist, depth;
        if (v.fitToContent && Extent(Quaternion.Conjugate(rotation), out var min, out var max))
        {
            // In the view's own axes: X across, Y up, Z along the view.
            var mid = (min + max) / 2f;
            var half = (max - min) / 2f * MathF.Max(v.padding, 0.1f);
            float tanY = MathF.Tan(halfFov), tanX = tanY * aspect;
            dist = MathF.Max(MathF.Max(half.X / tanX, half.Y / tanY), 1e-3f) + half.Z;
            depth = half.Z;
            center = Vector3.Transform(mid, rotation);
        }
        else
        {
            center = v.Transform.TransformPoint(v.target);
            dist = MathF.Max(v.distance, 0.01f);
            depth = dist;
        }
        var eye = center - forward * dist;
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        var viewMatrix = worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        var projection = Perspective(v.fieldOfView, aspect, MathF.Max(dist - depth * 2f, dist * 0.01f), dist + depth * 2f + 0.01f);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&viewMatrix.M11);

        var lightDir = Vector3.Normalize(Vector3.Transform(Vector3.Normalize(new Vector3(0.45f, -0.6f, 1f)), rotation));
        _programs.SetLight(lightDir, new Vector3(v.lightColor.R, v.lightColor.G, v.lightColor.B), new Vector3(v.ambient.R, v.ambient.G, v.ambient.B));
        foreach (var r in _viewRenderers)
        {
            var gpu = MeshFor(r.mesh!);
            if (gpu is null) continue;
            var material = r.material;
            var texture = material?.Texture is { } tex ? TextureFor(tex) : null;
            var program = _programs.For(texture is not null, shadows: false, gpu.Shading);
            _material.Shader = program.Shader;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? _white;
            var e = material?.Emission ?? Core.Color.Black;
            program.SetEmission(new Vector3(e.R, e.G, e.B));
            var m = r.Transform.LocalToWorld;
            var color = r.DrawColor;
            m.M14 = color.R;
            m.M24 = color.G;
            m.M34 = color.B;
            m.M44 = color.A;
            _one.Clear();
            _one.Add(m);
            DrawInstances(gpu, _material, _one);
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>The box, in the axes that <paramref name="toView"/> turns into, around the corners of every mesh's own box.</summary>
    private bool Extent(Quaternion toView, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        var turn = Matrix4x4.CreateFromQuaternion(toView);
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var r in _viewRenderers)
        {
            var gpu = MeshFor(r.mesh!);
            if (gpu is null) continue;
            var m = r.Transform.LocalToWorld * turn;
            var a = gpu.BoundsMin;
            var b = gpu.BoundsMax;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any;
    }

    private void DisposeViews()
    {
        foreach (var t in _viewTargets.Values) Raylib.UnloadRenderTexture(t);
        _viewTargets.Clear();
    }
}
