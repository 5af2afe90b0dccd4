using System.Numerics;
using Raylib_cs;
using Fareway.Engine;
using EColor = Fareway.Engine.Color;
using ECamera = Fareway.Engine.Camera;
using EMaterial = Fareway.Engine.Material;
using EMesh = Fareway.Engine.Mesh;

namespace Fareway.Backend;

/// <summary>
/// Draws the world for one camera: clear or sky, then opaque renderers, then see-through ones back to front.
/// The engine is left-handed; view space is mirrored on Z into raylib's right-handed space, which keeps +X on
/// the right of the screen and turns the winding, so the front faces are culled instead of the back ones.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    /// <summary>Lamps considered per camera; each draw takes at most <see cref="Shaders.MaxLamps"/> of those touching it.</summary>
    private const int MaxFrameLamps = 16;
    private static readonly Vector3 DefaultSunDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private static readonly int[] ProgramLamps = [0, 1, 2, 4];

    /// <summary>One compiled world shader and the uniform values last sent to it.</summary>
    private sealed class Program
    {
        public Shader Shader;
        public int Index;
        public int Lamps;
        public bool Textured;
        public int Tint, Uv, Params, Emission, SunDir, SunColor, Ambient, FogRamp, Fog, LampPos, LampColor, LampDir, Mvp, Model, Normal;
        public Vector4 LastTint, LastUv, LastParams;
        public Vector3 LastEmission;
        public int LastLampMask;
        public Matrix4x4 LastWorld;

        public void Forget()
        {
            LastTint = LastUv = LastParams = new Vector4(float.NaN);
            LastEmission = new Vector3(float.NaN);
            LastLampMask = -1;
            LastWorld = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        }
    }

    private readonly GpuCache _gpu;
    /// <summary>Opaque programs, then blended ones; each untextured by lamp count, then textured (see <see cref="ProgramIndex"/>).</summary>
    private readonly Program[] _programs;
    private readonly Shader _sky;
    private readonly List<(float Dist, MeshRenderer R, Matrix4x4 M, Vector3 C, Vector3 E)> _transparent = new();
    private readonly List<(float Key, MeshRenderer R, Matrix4x4 M, Vector3 C, Vector3 E)> _opaque = new();
    private readonly List<(float Dist, Light L)> _lamps = new();
    private readonly Vector4[] _framePos = new Vector4[MaxFrameLamps];
    private readonly Vector4[] _frameColor = new Vector4[MaxFrameLamps];
    private readonly Vector4[] _frameDir = new Vector4[MaxFrameLamps];
    private readonly Vector4[] _lampPos = new Vector4[Shaders.MaxLamps];
    private readonly Vector4[] _lampColor = new Vector4[Shaders.MaxLamps];
    private readonly Vector4[] _lampDir = new Vector4[Shaders.MaxLamps];
    private readonly int[] _pick = new int[Shaders.MaxLamps];
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly List<(float Dist, int Index)> _clusterOrder = new();
    private readonly DrawBatches _batches = new();
    private readonly Dictionary<ECamera, int> _cameraIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>Camera ids stay below this: once that many were handed out, they are handed out afresh.</summary>
    private const int MaxCameraIds = 65;
    private int _cameraId;
    /// <summary>The opaque draws in order: a renderer on its own, or a batch where its nearest member came.</summary>
    private readonly List<(MeshRenderer? R, Matrix4x4 M, Vector3 C, Vector3 E, DrawBatches.Batch? B, int Indices)> _sequence = new();
    /// <summary>The camera and framebuffer size <see cref="Prepare"/> last worked out, until a draw uses it.</summary>
    private (ECamera Cam, int W, int H)? _prepared;
    /// <summary>The first lit sun, found with the lamps when the view is worked out.</summary>
    private Light? _sun;
    private Matrix4x4 _projGl, _viewGl;
    private int[] _shown = new int[64];
    /// <summary>View and projection as the shaders take them (column vectors), for building each draw's mvp.</summary>
    private Matrix4x4 _viewProjGl;
    private Vector3? _orthoForward;
    private Vector3 _forward;
    // What is bound now, so a draw only changes what differs from the one before.
    private Program? _boundProgram;
    private uint _boundTexture, _boundVao;
    private int _frameLampCount;
    private int _skyRows;
    private EColor _skyTop, _skyHorizon;
    private Vector3 _eye;
    private float _focalPixels, _orthoPixelsPerMetre;
    /// <summary>Small triangles of big merged meshes are left out where they would span fewer pixels than this.</summary>
    private const float MinDetailPixels = 6f;
    /// <summary>Thin pieces of big merged meshes are left out where each would cover less than this many pixels.</summary>
    private const float MinAreaPixels = 1f;
    /// <summary>
    /// The world is handed to the driver in two parts (see <see cref="Gl.Flush"/>): the first after about half of what
    /// this camera drew last frame, but never in parts smaller than this many triangles.
    /// </summary>
    private const int MinFlushTriangles = 3000;
    private int _flushTriangles = int.MaxValue;
    /// <summary>Triangles each camera drew last frame, by camera id.</summary>
    private readonly long[] _cameraTriangles = new long[MaxCameraIds];
    private long _drawStartTriangles;
    private int _sinceFlush;
    private readonly OcclusionBuffer _occlusion = new();
    private readonly List<(float Dist, Aabb Box, Matrix4x4 M)> _occluders = new();
    /// <summary>Whether this camera's view tests things against <see cref="_occlusion"/>.</summary>
    private bool _occluding;
    /// <summary>Occluders farther than this add little that nearer ones have not hidden already.</summary>
    private const float OccluderRange = 250f;
    /// <summary>Occluder boxes are drawn this much smaller on every side, so rounding never lets one cover its own faces.</summary>
    private const float OccluderInset = 0.05f;

    public int DrawCalls { get; set; }
    public int Culled { get; set; }
    public long Triangles { get; set; }
    /// <summary>Triangles of moving batches left out this frame for facing away from the eye or being too small to see.</summary>
    public long MovingUnsent { get; set; }
    /// <summary>Renderers and clusters left out this frame for lying wholly behind occluders.</summary>
    public int Occluded { get; set; }
    /// <summary>Occluder boxes drawn into the occlusion buffer this frame.</summary>
    public int OccludersDrawn { get; set; }
    public int LampCount => _frameLampCount;
    public int BatchChanges => _batches.Changes;

    public WorldRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _programs = new Program[ProgramLamps.Length * 4];
        for (int b = 0; b < 2; b++)
            for (int t = 0; t < 2; t++)
                for (int i = 0; i < ProgramLamps.Length; i++)
                {
                    int index = ProgramIndex(b == 1, t == 1, i);
                    _programs[index] = Compile(ProgramLamps[i], t == 1, b == 1);
                    _programs[index].Index = index;
                }
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_sky)) Log.Error("the sky shader did not compile; drawing the sky with raylib's default shader");
    }

    /// <summary>Where a program sits in <see cref="_programs"/>: opaque before blended, untextured before textured, then by lamps.</summary>
    private static int ProgramIndex(bool blended, bool textured, int lampIndex) =>
        ((blended ? 2 : 0) + (textured ? 1 : 0)) * ProgramLamps.Length + lampIndex;

    private static Program Compile(int lamps, bool textured, bool blended)
    {
        var sh = Raylib.LoadShaderFromMemory(Shaders.Vertex(lamps, textured, blended), Shaders.Fragment(lamps, textured, blended));
        if (!Raylib.IsShaderValid(sh))
            Log.Error($"the world shader ({lamps} lamps{(textured ? ", textured" : "")}{(blended ? ", blended" : "")}) did not compile; drawing with raylib's default shader");
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        var p = new Program
        {
            Shader = sh, Lamps = lamps, Textured = textured, Tint = L("tint"), Uv = L("uvTransform"), Params = L("matParams"), Emission = L("emission"),
            SunDir = L("sunDir"), SunColor = L("sunColor"), Ambient = L("ambient"), FogRamp = L("fogRamp"), Fog = L("fogColor"),
            LampPos = L("lampPos"), LampColor = L("lampColor"), LampDir = L("lampDir"),
            Mvp = L("mvp"), Model = L("matModel"), Normal = L("matNormal"),
        };
        p.Forget();
        return p;
    }

    /// <summary>
    /// Works out what <paramref name="cam"/> shows in a framebuffer of <paramref name="fbW"/>×<paramref name="fbH"/>
    /// pixels (what is in view, in what order, which parts of the big meshes, the moving batches baked for its eye)
    /// without drawing anything, so it can run while the last frame is still being finished. Draws of the same camera
    /// this frame use it, at this size or a smaller one of the same shape (the blur's small copy: chosen for the
    /// bigger picture, it only has more detail than it needs); anything else drawn works its own out.
    /// </summary>
    public void Prepare(Runtime runtime, ECamera cam, int fbW, int fbH)
    {
        _prepared = null;
        var v = Place(cam, fbW, fbH);
        if (v.W <= 0 || v.H <= 0) return;
        int w = v.W, h = v.H;
        float aspect = w / (float)h;
        var t = cam.transform;
        var eye = t.Position;
        var viewLh = Matrix4x4.CreateLookAtLeftHanded(eye, eye + t.Forward, t.Up);
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.01f, cam.Far);
        // Past the fog distance everything has the clear colour: nothing there needs drawing.
        float cullFar = cam.FogDistance > 0 && !cam.Orthographic ? MathF.Min(far, cam.FogDistance) : far;
        Matrix4x4 projLh, projGl;
        if (cam.Orthographic)
        {
            float oh = 2 * cam.OrthographicHalfHeight, ow = oh * aspect;
            projLh = Matrix4x4.CreateOrthographicLeftHanded(ow, oh, near, far);
            projGl = new Matrix4x4(2 / ow, 0, 0, 0, 0, 2 / oh, 0, 0, 0, 0, -2 / (far - near), -(far + near) / (far - near), 0, 0, 0, 1);
        }
        else
        {
            float fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f;
            projLh = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, cullFar);
            float f = 1 / MathF.Tan(fov / 2);
            projGl = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (near - far), 2 * far * near / (near - far), 0, 0, -1, 0);
        }
        ExtractPlanes(viewLh * projLh);
        _eye = eye;
        if (cam.Orthographic)
        {
            _orthoPixelsPerMetre = h / (2 * cam.OrthographicHalfHeight);
            _focalPixels = 0;
        }
        else
        {
            _orthoPixelsPerMetre = 0;
            _focalPixels = h / 2f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        }
        _projGl = projGl;
        _viewGl = Matrix4x4.Transpose(viewLh * Matrix4x4.CreateScale(1, 1, -1));
        _viewProjGl = projGl * _viewGl;
        _orthoForward = cam.Orthographic ? t.Forward : null;
        _forward = t.Forward;

        if (!_cameraIds.TryGetValue(cam, out _cameraId))
        {
            // Cameras come and go with scenes; ids only need to tell the live ones apart.
            if (_cameraIds.Count >= MaxCameraIds) _cameraIds.Clear();
            _cameraIds[cam] = _cameraId = _cameraIds.Count;
        }
        _occluding = !cam.Orthographic && cam.OcclusionCulling && runtime.Occluders.Count > 0 &&
            DrawOccluders(runtime, cam, Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, cullFar);
        FindLamps(runtime, eye);
        Sort(runtime, cam, eye);
        _prepared = (cam, fbW, fbH);
    }

    /// <summary>
    /// Draws <paramref name="cam"/> into the bound framebuffer of <paramref name="fbW"/>×<paramref name="fbH"/> pixels;
    /// <paramref name="afterClear"/> may lay something in the cleared frame, in its 2D view, before the world.
    /// </summary>
    public void Draw(Runtime runtime, ECamera cam, int fbW, int fbH, Action? afterClear = null)
    {
        var v = Place(cam, fbW, fbH);
        if (v.W <= 0 || v.H <= 0) return;
        if (!(_prepared is var (pc, pw, ph) && pc == cam && fbW <= pw && fbH <= ph && (long)fbW * ph == (long)fbH * pw))
            Prepare(runtime, cam, fbW, fbH);
        int x = v.X, yBottom = v.YBottom, w = v.W, h = v.H;
        int yTop = fbH - yBottom - h;
        bool partial = w != fbW || h != fbH;

        if (partial) Raylib.BeginScissorMode(x, yTop, w, h);
        Clear(cam, h);
        DrawSky(x, yBottom, w, h, fbW, fbH);
        afterClear?.Invoke();

        Rlgl.DrawRenderBatchActive();
        // The raster threads clear while this thread submits the world.
        Gl.Flush();
        _sinceFlush = 0;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(_projGl);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(_viewGl);
        Rlgl.Viewport(x, yBottom, w, h);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(runtime, cam);
        _flushTriangles = (int)Math.Max(MinFlushTriangles, _cameraTriangles[_cameraId] / 2);
        _drawStartTriangles = Triangles;
        // Opaque surfaces skip blending: reading the framebuffer back is costly on a software renderer.
        Rlgl.DisableColorBlend();
        DrawRenderers(h);
        _cameraTriangles[_cameraId] = Triangles - _drawStartTriangles;
        Rlgl.EnableColorBlend();

        Rlgl.SetCullFace(CullBack);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
        if (partial) Raylib.EndScissorMode();
        Gl.Flush();
    }

    /// <summary>
    /// Draws the occluders this camera sees within <see cref="OccluderRange"/>, nearest first, into the occlusion
    /// buffer; false when none of them covers anything.
    /// </summary>
    private bool DrawOccluders(Runtime runtime, ECamera cam, float fov, float aspect, float near, float far)
    {
        var t = cam.transform;
        _occluders.Clear();
        float range = MathF.Min(OccluderRange, far);
        foreach (var oc in runtime.Occluders)
        {
            if (!oc.IsActiveAndEnabled || (cam.CullingMask & (1 << (oc.gameObject.Layer & 31))) == 0) continue;
            var m = oc.transform.LocalToWorld;
            foreach (var box in oc.Boxes)
            {
                var size = box.Size;
                if (size.X <= 2 * OccluderInset || size.Y <= 2 * OccluderInset || size.Z <= 2 * OccluderInset) continue;
                var inner = new Aabb(box.Min + new Vector3(OccluderInset), box.Max - new Vector3(OccluderInset));
                if (!BoxVisible(inner, m, out var c, out var e)) continue;
                float d = Vector3.Distance(Vector3.Clamp(_eye, c - e, c + e), _eye);
                if (d > range) continue;
                _occluders.Add((d, inner, m));
            }
        }
        if (_occluders.Count == 0) return false;
        _occluders.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        _occlusion.Begin(_eye, t.Forward, t.Up, t.Right, fov, aspect, near);
        foreach (var (_, box, m) in _occluders) _occlusion.AddBox(box, m);
        OccludersDrawn += _occlusion.Occluders;
        return _occlusion.Any;
    }

    /// <summary>Forgets a view worked out but not drawn, so a later frame never draws it.</summary>
    public void EndFrame()
    {
        _prepared = null;
        _sequence.Clear();
        _transparent.Clear();
    }

    /// <summary>The camera's viewport in framebuffer pixels, from the bottom left.</summary>
    private static (int X, int YBottom, int W, int H) Place(ECamera cam, int fbW, int fbH)
    {
        var vp = cam.Viewport;
        int x = (int)MathF.Round(Math.Clamp(vp.X, 0, 1) * fbW);
        int yBottom = (int)MathF.Round(Math.Clamp(vp.Y, 0, 1) * fbH);
        int w = (int)MathF.Round(Math.Clamp(vp.Width, 0, 1 - Math.Clamp(vp.X, 0, 1)) * fbW);
        int h = (int)MathF.Round(Math.Clamp(vp.Height, 0, 1 - Math.Clamp(vp.Y, 0, 1)) * fbH);
        return (x, yBottom, w, h);
    }

    /// <summary>Clears the viewport; for a sky, notes the gradient <see cref="DrawSky"/> lays over the clear.</summary>
    private void Clear(ECamera cam, int h)
    {
        _skyRows = 0;
        switch (cam.Clear)
        {
            case ClearMode.Color:
                Raylib.ClearBackground(Rl(cam.ClearColor.WithAlpha(1)));
                break;
            case ClearMode.Sky:
            {
                var horizon = cam.ClearColor.WithAlpha(1);
                _skyTop = RenderSettings.SkyTop ?? new EColor(horizon.R * 0.55f, horizon.G * 0.7f, MathF.Min(1, horizon.B * 1.05f));
                _skyHorizon = horizon;
                Raylib.ClearBackground(Rl(horizon));
                // The gradient only needs drawing above the horizon; below it the clear colour is the haze.
                _skyRows = h;
                if (!cam.Orthographic)
                {
                    var fwd = cam.transform.Forward;
                    float pitchDown = MathF.Asin(Math.Clamp(-fwd.Y, -1f, 1f));
                    float focal = h / 2f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
                    float horizonRow = h / 2f - focal * MathF.Tan(Math.Clamp(pitchDown, -1.5f, 1.5f));
                    // Roll tips the horizon; keep the whole height then.
                    if (MathF.Abs(Vector3.Dot(cam.transform.Right, Vector3.UnitY)) < 0.02f)
                        _skyRows = (int)Math.Clamp(MathF.Ceiling(horizonRow) + 2, 0, h);
                }
                break;
            }
            case ClearMode.Depth:
                Rlgl.DrawRenderBatchActive();
                Gl.ClearDepth();
                break;
        }
    }

    /// <summary>
    /// The sky gradient over the top <see cref="_skyRows"/> of the viewport's <paramref name="h"/> rows, right after the
    /// clear and before the world, with the depth left clear. It goes to the raster threads with the clear, while the
    /// world is still being submitted: drawn after the world it was part of the frame's last stretch, which the swap
    /// waits for, and its colour-only pixels cost less than the depth test that kept the covered ones out saved.
    /// </summary>
    private void DrawSky(int x, int yBottom, int w, int h, int fbW, int fbH)
    {
        if (_skyRows <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Viewport(x, yBottom, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Opaque: no reading back of the cleared pixels to blend with.
        Rlgl.DisableColorBlend();
        // Straight to clip space: the viewport's full width, from its top edge down to the horizon.
        float bottom = 1 - 2f * _skyRows / h;
        const float z = 0;
        var top = Rl(_skyTop);
        var horizon = Rl(_skyHorizon);
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.Vertex3f(-1, bottom, z);
        Rlgl.Vertex3f(1, bottom, z);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, fbW, fbH);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>The lamps whose reach is in view, nearest first, for the draws to pick from.</summary>
    private void FindLamps(Runtime runtime, Vector3 eye)
    {
        _lamps.Clear();
        _sun = null;
        foreach (var l in runtime.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            if (l.Kind == LightKind.Directional) { _sun ??= l; continue; }
            var p = l.transform.Position;
            if (!SphereVisible(p, l.Range)) continue;
            _lamps.Add((Vector3.DistanceSquared(p, eye), l));
        }
        if (_lamps.Count > 1) _lamps.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        _frameLampCount = Math.Min(_lamps.Count, MaxFrameLamps);
        for (int i = 0; i < _frameLampCount; i++)
        {
            var l = _lamps[i].L;
            var p = l.transform.Position;
            var c = l.Color.Scale(l.Intensity);
            float cosCut = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1, 179) * 0.5f * MathF.PI / 180f) : -2f;
            _framePos[i] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _frameColor[i] = new Vector4(c.R, c.G, c.B, cosCut);
            _frameDir[i] = new Vector4(Vector3.Normalize(l.transform.Forward), 0);
        }
    }

    private void SetFrameUniforms(Runtime runtime, ECamera cam)
    {
        var sun = _sun;
        Vector3 sunDir = sun != null ? Vector3.Normalize(sun.transform.Forward) : DefaultSunDir;
        var sunColor = sun != null ? sun.Color.Scale(sun.Intensity) : (runtime.Lights.Count == 0 ? new EColor(0.75f, 0.73f, 0.7f) : EColor.Black);
        var amb = RenderSettings.Ambient;
        var fog = cam.ClearColor;
        // Fog is by perspective depth: none from 0.35 of the fog distance, full at it. Orthographic views (maps) have none.
        float fogDistance = cam.FogDistance > 0 && !cam.Orthographic ? cam.FogDistance : 0;
        var fogRamp = fogDistance > 0 ? new Vector2(1 / (0.65f * fogDistance), -0.35f / 0.65f) : Vector2.Zero;
        foreach (var p in _programs)
        {
            Raylib.SetShaderValue(p.Shader, p.SunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.SunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogRamp, fogRamp, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(p.Shader, p.Fog, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
            // Per-draw values are cached; send them again for this camera.
            p.Forget();
        }
    }

    /// <summary>
    /// Culls the renderers and puts the opaque ones in drawing order (batched where they can be, the batches baked
    /// and uploaded, the big meshes' parts picked), the see-through ones back to front.
    /// </summary>
    private void Sort(Runtime runtime, ECamera cam, Vector3 eye)
    {
        _transparent.Clear();
        _opaque.Clear();
        var list = runtime.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Material == null || r.Mesh.VertexCount == 0) continue;
            if ((cam.CullingMask & (1 << (r.gameObject.Layer & 31))) == 0) continue;
            float opacity = r.Material.Opacity;
            if (opacity <= 0.001f) continue;
            var m = r.transform.LocalToWorld;
            if (!BoxVisible(r.Mesh.Bounds, m, out var center, out var ext))
            {
                Culled++;
                continue;
            }
            if (_occluding && _occlusion.Hidden(center, ext))
            {
                Culled++;
                Occluded++;
                continue;
            }
            if (opacity < 0.999f || r.Material.Color.A < 0.999f)
                _transparent.Add((Vector3.DistanceSquared(center, eye), r, m, center, ext));
            else
            {
                // Near, small things first and big ground planes last, so hidden pixels fail the depth test
                // before they are shaded.
                float key = Vector3.Distance(center, eye) + MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z));
                _opaque.Add((key, r, m, center, ext));
            }
        }
        _opaque.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        _sequence.Clear();
        _batches.Begin();
        foreach (var (_, r, m, c, e) in _opaque) Queue(r, m, c, e);
        _opaque.Clear();
        _batches.Upload(new DrawBatches.Viewpoint(_eye, _orthoForward, _forward, _orthoForward != null ? _orthoPixelsPerMetre : _focalPixels));
        for (int i = 0; i < _sequence.Count; i++)
        {
            var (r, m, c, e, b, _) = _sequence[i];
            if (b == null) _sequence[i] = (r, m, c, e, b, PickParts(r!, c, e, m));
        }
        // Uploads and picking bind buffers of their own, and more may be bound before the draw.
        _boundVao = _boundTexture = 0;
        if (_transparent.Count > 1) _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
    }

    private void DrawRenderers(int h)
    {
        foreach (var (r, m, c, e, b, indices) in _sequence)
        {
            if (b != null) DrawBatch(b);
            else DrawOne(r!, m, 1f, c, e, indices, blended: false);
        }
        Unbind();
        if (_transparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        foreach (var (_, r, m, c, e) in _transparent) DrawOne(r, m, r.Material.Opacity, c, e, PickParts(r, c, e, m), blended: true);
        Unbind();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Uploads the renderer's mesh if it is not yet and, for a big mesh in parts, leaves in its index buffer just the
    /// parts that show. Returns how many indices to draw: 0 draws nothing.
    /// </summary>
    private int PickParts(MeshRenderer r, Vector3 center, Vector3 ext, Matrix4x4 world)
    {
        var entry = _gpu.Mesh(AtDistance(r.Mesh, center, ext));
        if (entry.Gpu.VaoId == 0) return 0;
        if (entry.Clusters is not { } clusters) return entry.Indices.Length;
        int shown = PickClusters(clusters, entry.Cells, world);
        if (shown == 0) return 0;
        BindVao(entry.Gpu.VaoId);
        return GpuCache.Show(entry, _shown, shown);
    }

    private void DrawOne(MeshRenderer r, Matrix4x4 world, float opacity, Vector3 center, Vector3 ext, int indices, bool blended)
    {
        if (indices == 0) return;
        EMaterial mat = r.Material;
        bool textured = mat.Texture != null && mat.Texture.Kind != TextureKind.None;
        int changes = _gpu.Changes;
        var entry = _gpu.Mesh(AtDistance(r.Mesh, center, ext));
        uint tex = textured ? _gpu.Texture(mat.Texture!).Id : 0;
        // An upload binds buffers and textures of its own.
        if (changes != _gpu.Changes) _boundVao = _boundTexture = 0;
        var gpu = entry.Gpu;
        if (gpu.VaoId == 0) return;
        var p = PickProgram(mat.Unlit, textured, blended, center, ext, out int mask, out _);
        var c = mat.Color;
        var e = mat.Emission;
        Apply(p, mask, new Vector4(c.R, c.G, c.B, c.A), textured ? new Vector4(mat.Tiling.X, mat.Tiling.Y, mat.Offset.X, mat.Offset.Y) : p.LastUv,
            new Vector4(mat.Unlit ? 1 : 0, opacity, 0, 0), new Vector3(e.R, e.G, e.B), world, tex);
        Submit(gpu.VaoId, indices);
    }

    /// <summary>Collects an opaque renderer into its batch, or into the draw order on its own.</summary>
    private void Queue(MeshRenderer r, Matrix4x4 world, Vector3 center, Vector3 ext)
    {
        EMaterial mat = r.Material;
        var mesh = AtDistance(r.Mesh, center, ext);
        if (!DrawBatches.Fits(mesh, mat.Color))
        {
            _sequence.Add((r, world, center, ext, null, 0));
            return;
        }
        bool textured = mat.Texture != null && mat.Texture.Kind != TextureKind.None;
        uint tex = textured ? _gpu.Texture(mat.Texture!).Id : 0;
        var p = PickProgram(mat.Unlit, textured, false, center, ext, out int mask, out _);
        var e = mat.Emission;
        var key = new DrawBatches.Key(_cameraId, p.Index, tex, mat.Unlit, new Vector3(e.R, e.G, e.B), p.Lamps > 0 ? mask : 0, 0);
        var c = mat.Color;
        var uv = textured ? new Vector4(mat.Tiling.X, mat.Tiling.Y, mat.Offset.X, mat.Offset.Y) : new Vector4(1, 1, 0, 0);
        // A batch is drawn where its nearest member comes in the order.
        if (_batches.Add(key, mesh, world, new Vector4(c.R, c.G, c.B, c.A), uv, center - ext, center + ext) is { } b)
            _sequence.Add((null, world, center, ext, b, 0));
    }

    private void DrawBatch(DrawBatches.Batch b)
    {
        if (b.BakedFor != null) MovingUnsent += (b.Indices - b.BakedIndices) / 3;
        // All of a moving batch can face away or be too small to see.
        if (b.BakedIndices == 0) return;
        var k = b.Key;
        var p = _programs[k.Program];
        Apply(p, k.LampMask, Vector4.One, new Vector4(1, 1, 0, 0), new Vector4(k.Unlit ? 1 : 0, 1, 0, 0), k.Emission, Matrix4x4.Identity, k.Texture);
        Submit(b.Gpu.VaoId, b.BakedIndices);
    }

    /// <summary>Sends what differs from the last draw with <paramref name="p"/>: lamps, material values, transform, texture.</summary>
    private void Apply(Program p, int mask, Vector4 tint, Vector4 uv, Vector4 pr, Vector3 em, Matrix4x4 world, uint tex)
    {
        Bind(p);
        if (p.Lamps > 0 && mask != p.LastLampMask)
        {
            // The lamps are the mask's bits, nearest first, as they were picked.
            int count = 0;
            for (int i = 0; i < _frameLampCount && count < p.Lamps; i++)
                if ((mask & (1 << i)) != 0) _pick[count++] = i;
            for (int i = 0; i < p.Lamps; i++)
            {
                if (i < count)
                {
                    _lampPos[i] = _framePos[_pick[i]];
                    _lampColor[i] = _frameColor[_pick[i]];
                    _lampDir[i] = _frameDir[_pick[i]];
                }
                else
                {
                    // Unused slots light nothing.
                    _lampPos[i] = new Vector4(0, -1e6f, 0, 0.01f);
                    _lampColor[i] = new Vector4(0, 0, 0, -2);
                    _lampDir[i] = Vector4.UnitY;
                }
            }
            SetV(p.LampPos, _lampPos, p.Lamps);
            SetV(p.LampColor, _lampColor, p.Lamps);
            SetV(p.LampDir, _lampDir, p.Lamps);
            p.LastLampMask = mask;
        }
        if (tint != p.LastTint) { Set(p.Tint, tint); p.LastTint = tint; }
        if (p.Textured && uv != p.LastUv) { Set(p.Uv, uv); p.LastUv = uv; }
        if (pr != p.LastParams) { Set(p.Params, pr); p.LastParams = pr; }
        if (em != p.LastEmission) { Set(p.Emission, em); p.LastEmission = em; }
        if (world != p.LastWorld)
        {
            var model = Matrix4x4.Transpose(world);
            Rlgl.SetUniformMatrix(p.Mvp, _viewProjGl * model);
            if (p.Model >= 0) Rlgl.SetUniformMatrix(p.Model, model);
            if (p.Normal >= 0)
                Rlgl.SetUniformMatrix(p.Normal, Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity);
            p.LastWorld = world;
        }
        if (p.Textured && tex != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _boundTexture = tex;
        }
    }

    private void Submit(uint vao, int indices)
    {
        BindVao(vao);
        unsafe { Rlgl.DrawVertexArrayElements(0, indices, null); }
        DrawCalls++;
        Triangles += indices / 3;
        _sinceFlush += indices / 3;
        if (_sinceFlush >= _flushTriangles)
        {
            // The raster threads start on this part of the world while the rest is submitted.
            Gl.Flush();
            _sinceFlush = 0;
        }
    }

    /// <summary>
    /// Fills <see cref="_shown"/> with the clusters of a big mesh that can show in this view, nearest first, and
    /// returns how many there are.
    /// </summary>
    private int PickClusters(GpuCache.MeshCluster[] clusters, GpuCache.CellRange[] cells, Matrix4x4 world)
    {
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        // Facing is judged in the mesh's own space; a mirroring transform turns the winding, so it is left to the GPU.
        bool facing = Matrix4x4.Invert(world, out var inv) && world.GetDeterminant() > 0;
        var eyeLocal = Vector3.Transform(_eye, inv);
        Vector3? fwdLocal = _orthoForward is { } f ? Vector3.TransformNormal(f, inv) : null;
        _clusterOrder.Clear();
        foreach (var cell in cells)
        {
            if (!BoxVisible(cell.Bounds, world, out var cc, out var ce)) { Culled += cell.Count; continue; }
            if (_occluding && _occlusion.Hidden(cc, ce))
            {
                Culled += cell.Count;
                Occluded += cell.Count;
                continue;
            }
            bool near = cell.SwitchSize <= 0 || GpuCache.NearVersionShows(cell.SwitchSize * scale,
                Vector3.Distance(Vector3.Clamp(_eye, cc - ce, cc + ce), _eye), _focalPixels, _orthoPixelsPerMetre);
            for (int i = cell.First; i < cell.First + cell.Count; i++)
            {
                ref readonly var cl = ref clusters[i];
                if (!GpuCache.VersionShows(cl, near)) { Culled++; continue; }
                if (facing && GpuCache.FacesAway(cl, eyeLocal, fwdLocal)) { Culled++; continue; }
                if (!BoxVisible(cl.Bounds, world, out var pc, out var pe)) { Culled++; continue; }
                if (cl.DetailSize > 0 && !DetailVisible(cl.DetailSize * scale, pc, pe)) { Culled++; continue; }
                if (cl.DetailArea > 0 && !GpuCache.AreaShows(cl.DetailArea * scale * scale, GpuCache.Reach(cl, eyeLocal) * scale,
                        Vector3.Dot(pc - _eye, _forward) - Vector3.Dot(Vector3.Abs(_forward), pe), _focalPixels, _orthoPixelsPerMetre, MinAreaPixels))
                {
                    Culled++;
                    continue;
                }
                if (_occluding && _occlusion.Hidden(pc, pe)) { Culled++; Occluded++; continue; }
                // Nearest first, by whole cells, so the order only changes when the eye moves a fair way.
                float d = Vector3.DistanceSquared(Vector3.Clamp(_eye, pc - pe, pc + pe), _eye);
                _clusterOrder.Add((MathF.Floor(MathF.Sqrt(d) / GpuCache.CellSize), i));
            }
        }
        if (_clusterOrder.Count > 1) _clusterOrder.Sort(static (a, b) => a.Dist != b.Dist ? a.Dist.CompareTo(b.Dist) : a.Index.CompareTo(b.Index));
        if (_shown.Length < _clusterOrder.Count) _shown = new int[Math.Max(_clusterOrder.Count, _shown.Length * 2)];
        for (int i = 0; i < _clusterOrder.Count; i++) _shown[i] = _clusterOrder[i].Index;
        return _clusterOrder.Count;
    }

    private void Bind(Program p)
    {
        if (_boundProgram == p) return;
        Rlgl.EnableShader(p.Shader.Id);
        _boundProgram = p;
    }

    private void BindVao(uint vao)
    {
        if (_boundVao == vao) return;
        Rlgl.EnableVertexArray(vao);
        _boundVao = vao;
    }

    /// <summary>Leaves no program, texture or vertex array bound for the 2D batch and other cameras.</summary>
    private void Unbind()
    {
        if (_boundVao != 0) Rlgl.DisableVertexArray();
        if (_boundTexture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        if (_boundProgram != null) Rlgl.DisableShader();
        _boundProgram = null;
        _boundTexture = _boundVao = 0;
    }

    private static unsafe void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static unsafe void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static unsafe void SetV(int loc, Vector4[] v, int count)
    {
        if (loc < 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count);
    }

    private EMesh AtDistance(EMesh mesh, Vector3 center, Vector3 ext) => AtDistance(mesh, center, ext, _eye, _focalPixels, _orthoPixelsPerMetre);

    /// <summary>
    /// The mesh to draw for a renderer whose world box has this centre and half size: its far version where the box
    /// spans fewer pixels than the mesh asks, seen from <paramref name="eye"/> through a lens of
    /// <paramref name="focalPixels"/>, or in a map of <paramref name="orthoPixelsPerMetre"/> when that is set.
    /// </summary>
    internal static EMesh AtDistance(EMesh mesh, Vector3 center, Vector3 ext, Vector3 eye, float focalPixels, float orthoPixelsPerMetre)
    {
        if (mesh.Far is not { } far) return mesh;
        float across = 2 * ext.Length();
        float pixels;
        if (orthoPixelsPerMetre > 0) pixels = across * orthoPixelsPerMetre;
        else
        {
            float d = Vector3.Distance(Vector3.Clamp(eye, center - ext, center + ext), eye);
            pixels = d <= 0.001f ? float.PositiveInfinity : across * focalPixels / d;
        }
        return pixels < mesh.FarPixels ? far : mesh;
    }

    /// <summary>Whether triangles of about <paramref name="size"/> metres in this box would cover a few pixels.</summary>
    private bool DetailVisible(float size, Vector3 center, Vector3 ext)
    {
        if (_orthoPixelsPerMetre > 0) return size * _orthoPixelsPerMetre >= MinDetailPixels;
        var q = Vector3.Clamp(_eye, center - ext, center + ext);
        float d = Vector3.Distance(q, _eye);
        return d <= 0.001f || size * _focalPixels / d >= MinDetailPixels;
    }

    /// <summary>The cheapest program that has room for the lamps whose reach touches this box (nearest the camera first).</summary>
    private Program PickProgram(bool unlit, bool textured, bool blended, Vector3 center, Vector3 ext, out int mask, out int count)
    {
        mask = 0;
        count = 0;
        if (!unlit)
            for (int i = 0; i < _frameLampCount && count < Shaders.MaxLamps; i++)
            {
                var lp = _framePos[i];
                var q = Vector3.Clamp(new Vector3(lp.X, lp.Y, lp.Z), center - ext, center + ext);
                if (Vector3.DistanceSquared(q, new Vector3(lp.X, lp.Y, lp.Z)) > lp.W * lp.W) continue;
                _pick[count++] = i;
                mask |= 1 << i;
            }
        for (int k = 0; k < ProgramLamps.Length; k++)
            if (ProgramLamps[k] >= count) return _programs[ProgramIndex(blended, textured, k)];
        return _programs[ProgramIndex(blended, textured, ProgramLamps.Length - 1)];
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

    private bool BoxVisible(Aabb local, Matrix4x4 m, out Vector3 center, out Vector3 ext)
    {
        var lc = local.Center;
        var h = local.Size * 0.5f;
        center = Vector3.Transform(lc, m);
        ext = new Vector3(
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

    private bool SphereVisible(Vector3 c, float radius) =>
        BoxVisible(new Aabb(c - new Vector3(radius), c + new Vector3(radius)), Matrix4x4.Identity, out _, out _);

    public static Raylib_cs.Color Rl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_sky);
        _batches.Dispose();
    }
}
