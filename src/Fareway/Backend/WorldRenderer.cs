using System.Numerics;
using Raylib_cs;
using Fareway.Engine;
using EColor = Fareway.Engine.Color;
using ECamera = Fareway.Engine.Camera;
using EMaterial = Fareway.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Fareway.Backend;

/// <summary>
/// Draws the world for one camera: clear or sky, then opaque renderers, then see-through ones back to front.
/// The engine is left-handed; view space is mirrored on Z into raylib's right-handed space, which keeps +X on
/// the right of the screen and turns the winding, so the front faces are culled instead of the back ones.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private static readonly Vector3 DefaultSunDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private readonly GpuCache _gpu;
    private readonly Shader _shader;
    private readonly RMaterial _plain;
    private readonly Dictionary<TextureSpec, RMaterial> _materials = new();
    private readonly int _locTint, _locUv, _locParams, _locEmission, _locSunDir, _locSunColor, _locAmbient,
        _locViewPos, _locFog, _locLampCount, _locLampPos, _locLampColor, _locLampDir;
    private readonly List<(float Dist, MeshRenderer R, Matrix4x4 M)> _transparent = new();
    private readonly List<(float Dist, Light L)> _lamps = new();
    private readonly Vector4[] _lampPos = new Vector4[Shaders.MaxLamps];
    private readonly Vector4[] _lampColor = new Vector4[Shaders.MaxLamps];
    private readonly Vector4[] _lampDir = new Vector4[Shaders.MaxLamps];
    private readonly Vector4[] _planes = new Vector4[6];
    private Vector4 _lastTint, _lastUv, _lastParams;
    private Vector3 _lastEmission;

    public int DrawCalls { get; set; }
    public int Culled { get; set; }

    public WorldRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment);
        if (!Raylib.IsShaderValid(_shader)) Log.Error("the world shader did not compile; drawing with raylib's default shader");
        _locTint = Loc("tint");
        _locUv = Loc("uvTransform");
        _locParams = Loc("matParams");
        _locEmission = Loc("emission");
        _locSunDir = Loc("sunDir");
        _locSunColor = Loc("sunColor");
        _locAmbient = Loc("ambient");
        _locViewPos = Loc("viewPos");
        _locFog = Loc("fogColor");
        _locLampCount = Loc("lampCount");
        _locLampPos = Loc("lampPos");
        _locLampColor = Loc("lampColor");
        _locLampDir = Loc("lampDir");
        _plain = NewMaterial(null);
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    private unsafe RMaterial NewMaterial(Texture2D? texture)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = _shader;
        if (texture is { } t) m.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
        return m;
    }

    private RMaterial MaterialFor(TextureSpec? spec)
    {
        if (spec == null || spec.Kind == TextureKind.None) return _plain;
        if (_materials.TryGetValue(spec, out var m)) return m;
        m = NewMaterial(_gpu.Texture(spec));
        _materials[spec] = m;
        return m;
    }

    /// <summary>Draws <paramref name="cam"/> into the bound framebuffer of <paramref name="fbW"/>×<paramref name="fbH"/> pixels.</summary>
    public void Draw(Runtime runtime, ECamera cam, int fbW, int fbH)
    {
        var vp = cam.Viewport;
        int x = (int)MathF.Round(Math.Clamp(vp.X, 0, 1) * fbW);
        int yBottom = (int)MathF.Round(Math.Clamp(vp.Y, 0, 1) * fbH);
        int w = (int)MathF.Round(Math.Clamp(vp.Width, 0, 1 - Math.Clamp(vp.X, 0, 1)) * fbW);
        int h = (int)MathF.Round(Math.Clamp(vp.Height, 0, 1 - Math.Clamp(vp.Y, 0, 1)) * fbH);
        if (w <= 0 || h <= 0) return;
        int yTop = fbH - yBottom - h;
        bool partial = w != fbW || h != fbH;

        if (partial) Raylib.BeginScissorMode(x, yTop, w, h);
        Clear(cam, x, yTop, w, h);

        float aspect = w / (float)h;
        var t = cam.transform;
        var eye = t.Position;
        var viewLh = Matrix4x4.CreateLookAtLeftHanded(eye, eye + t.Forward, t.Up);
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.01f, cam.Far);
        Matrix4x4 projLh, projGl;
        if (cam.Orthographic)
        {
            float oh = 2 * MathF.Max(0.01f, cam.OrthographicSize), ow = oh * aspect;
            projLh = Matrix4x4.CreateOrthographicLeftHanded(ow, oh, near, far);
            projGl = new Matrix4x4(2 / ow, 0, 0, 0, 0, 2 / oh, 0, 0, 0, 0, -2 / (far - near), -(far + near) / (far - near), 0, 0, 0, 1);
        }
        else
        {
            float fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f;
            projLh = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
            float f = 1 / MathF.Tan(fov / 2);
            projGl = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (near - far), 2 * far * near / (near - far), 0, 0, -1, 0);
        }
        ExtractPlanes(viewLh * projLh);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projGl);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewLh * Matrix4x4.CreateScale(1, 1, -1)));
        Rlgl.Viewport(x, yBottom, w, h);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(runtime, cam, eye);
        DrawRenderers(runtime, cam, eye);

        Rlgl.SetCullFace(CullBack);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
        if (partial) Raylib.EndScissorMode();
    }

    private static void Clear(ECamera cam, int x, int yTop, int w, int h)
    {
        switch (cam.Clear)
        {
            case ClearMode.Color:
                Raylib.ClearBackground(Rl(cam.ClearColor.WithAlpha(1)));
                break;
            case ClearMode.Sky:
            {
                var horizon = cam.ClearColor.WithAlpha(1);
                var top = RenderSettings.SkyTop ?? new EColor(horizon.R * 0.55f, horizon.G * 0.7f, MathF.Min(1, horizon.B * 1.05f));
                Raylib.ClearBackground(Rl(horizon));
                Raylib.DrawRectangleGradientV(x, yTop, w, h, Rl(top), Rl(horizon));
                break;
            }
            case ClearMode.Depth:
                Rlgl.DrawRenderBatchActive();
                Gl.ClearDepth();
                break;
        }
    }

    private void SetFrameUniforms(Runtime runtime, ECamera cam, Vector3 eye)
    {
        Light? sun = null;
        _lamps.Clear();
        foreach (var l in runtime.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            if (l.Kind == LightKind.Directional) { sun ??= l; continue; }
            var p = l.transform.Position;
            if (!SphereVisible(p, l.Range)) continue;
            _lamps.Add((Vector3.DistanceSquared(p, eye), l));
        }
        if (_lamps.Count > 1) _lamps.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));

        Vector3 sunDir = sun != null ? Vector3.Normalize(sun.transform.Forward) : DefaultSunDir;
        var sunColor = sun != null ? sun.Color.Scale(sun.Intensity) : (runtime.Lights.Count == 0 ? new EColor(0.75f, 0.73f, 0.7f) : EColor.Black);
        Set(_locSunDir, sunDir);
        Set(_locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B));
        var amb = RenderSettings.Ambient;
        Set(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        Set(_locViewPos, eye);
        var fog = cam.ClearColor;
        Raylib.SetShaderValue(_shader, _locFog, new Vector4(fog.R, fog.G, fog.B, cam.FogDistance > 0 ? cam.FogDistance : 0), ShaderUniformDataType.Vec4);

        int n = Math.Min(_lamps.Count, Shaders.MaxLamps);
        for (int i = 0; i < n; i++)
        {
            var l = _lamps[i].L;
            var p = l.transform.Position;
            var c = l.Color.Scale(l.Intensity);
            float cosCut = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1, 179) * 0.5f * MathF.PI / 180f) : -2f;
            _lampPos[i] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _lampColor[i] = new Vector4(c.R, c.G, c.B, cosCut);
            var d = Vector3.Normalize(l.transform.Forward);
            _lampDir[i] = new Vector4(d, 0);
        }
        Raylib.SetShaderValue(_shader, _locLampCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(_shader, _locLampPos, _lampPos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locLampColor, _lampColor, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locLampDir, _lampDir, ShaderUniformDataType.Vec4, n);
        }
        // Per-draw values are cached; force them to be sent again for this camera.
        _lastTint = _lastUv = _lastParams = new Vector4(float.NaN);
        _lastEmission = new Vector3(float.NaN);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private void DrawRenderers(Runtime runtime, ECamera cam, Vector3 eye)
    {
        _transparent.Clear();
        var list = runtime.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Material == null || r.Mesh.VertexCount == 0) continue;
            if ((cam.CullingMask & (1 << (r.gameObject.Layer & 31))) == 0) continue;
            float opacity = r.Material.Opacity;
            if (opacity <= 0.001f) continue;
            var m = r.transform.LocalToWorld;
            if (!BoxVisible(r.Mesh.Bounds, m, out var center))
            {
                Culled++;
                continue;
            }
            if (opacity < 0.999f || r.Material.Color.A < 0.999f)
                _transparent.Add((Vector3.DistanceSquared(center, eye), r, m));
            else
                DrawOne(r, m, opacity);
        }
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (_, r, m) in _transparent) DrawOne(r, m, r.Material.Opacity);
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(MeshRenderer r, Matrix4x4 world, float opacity)
    {
        EMaterial mat = r.Material;
        var c = mat.Color;
        var tint = new Vector4(c.R, c.G, c.B, c.A);
        if (tint != _lastTint) { Raylib.SetShaderValue(_shader, _locTint, tint, ShaderUniformDataType.Vec4); _lastTint = tint; }
        var uv = new Vector4(mat.Tiling.X, mat.Tiling.Y, mat.Offset.X, mat.Offset.Y);
        if (uv != _lastUv) { Raylib.SetShaderValue(_shader, _locUv, uv, ShaderUniformDataType.Vec4); _lastUv = uv; }
        var pr = new Vector4(mat.Unlit ? 1 : 0, opacity, 0, 0);
        if (pr != _lastParams) { Raylib.SetShaderValue(_shader, _locParams, pr, ShaderUniformDataType.Vec4); _lastParams = pr; }
        var e = mat.Emission;
        var em = new Vector3(e.R, e.G, e.B);
        if (em != _lastEmission) { Raylib.SetShaderValue(_shader, _locEmission, em, ShaderUniformDataType.Vec3); _lastEmission = em; }
        Raylib.DrawMesh(_gpu.Mesh(r.Mesh), MaterialFor(mat.Texture), Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    // Clip-space planes of a row-vector view-projection: inside when dot(plane, (p, 1)) >= 0.
    private void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c3;
        _planes[5] = c4 - c3;
    }

    private bool BoxVisible(Aabb local, Matrix4x4 m, out Vector3 center)
    {
        var lc = local.Center;
        var h = local.Size * 0.5f;
        center = Vector3.Transform(lc, m);
        var ext = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float d = p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W;
            float r = MathF.Abs(p.X) * ext.X + MathF.Abs(p.Y) * ext.Y + MathF.Abs(p.Z) * ext.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    private bool SphereVisible(Vector3 c, float radius) => BoxVisible(new Aabb(c - new Vector3(radius), c + new Vector3(radius)), Matrix4x4.Identity, out _);

    public static Raylib_cs.Color Rl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
    }
}
