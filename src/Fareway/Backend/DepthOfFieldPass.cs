using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Fareway.Engine;
using Fareway.Packages.Effects;
using ECamera = Fareway.Engine.Camera;

namespace Fareway.Backend;

/// <summary>
/// Depth of field for a window camera that carries an enabled <see cref="DepthOfField"/>. The world is drawn
/// sharp to the window as usual; the same view is drawn again into a small framebuffer with a depth texture,
/// blurred there by each pixel's distance from the focal plane, and laid over the window where the world is out
/// of focus. Which window pixels are out of focus is decided by the window's own depth test, at full size, so
/// the sharp car keeps a crisp outline however small the blurred copy is. A camera without the effect is drawn
/// straight to the window, so the pass costs nothing while it is off.
/// </summary>
internal sealed class DepthOfFieldPass : IDisposable
{
    private const int Taps = 10;
    /// <summary>
    /// The blurred copy is this many times smaller each way: the soft parts need no more, and on a software
    /// renderer every pass costs its pixel count.
    /// </summary>
    private const int Downscale = 4;
    /// <summary>The overlay fades in between these blur widths, in window pixels: sharper pixels are left alone.</summary>
    private const float FadeFromPixels = 0.5f, FadeToPixels = 2f;
    private Shader _prep, _blur, _overlay;
    private readonly int _prepDepth, _prepPlanes, _prepFocus, _blurTexel, _blurFocus, _overlayFocus;
    private uint _fbo, _colorId, _depthId;
    private RenderTexture2D _small, _soft;
    private int _w, _h;
    /// <summary>The overlay is laid on tiles of this many small pixels each way where something is out of focus.</summary>
    private const int TileTexels = 8;
    private int _tilesX, _tilesY;
    private float[] _depthCopy = [];
    private bool[] _farTiles = [], _nearTiles = [], _softTiles = [];
    private bool _anyNear, _anySoft;
    private readonly Action _layFullySoft;
    private int _fbW, _fbH;
    private Vector4 _focus;
    private readonly Stopwatch _clock = new();

    /// <summary>Milliseconds the last timed frame spent in the pass beyond drawing the sharp world, or 0 when off.</summary>
    public double LastPassMs { get; private set; }
    /// <summary>
    /// Times the pass on every <see cref="MeasureEvery"/>th frame, waiting for the GPU round its parts so
    /// <see cref="LastPassMs"/> is their real cost, and keeps each figure in <see cref="Samples"/> (benchmarks).
    /// The waits keep the renderer's threads from overlapping work, so the other frames run without them.
    /// </summary>
    public bool Measure { get; set; }
    public const int MeasureEvery = 8;
    private long _frames;
    public List<double> Samples { get; } = new();
    public bool Valid { get; }
    /// <summary>Whether wholly soft tiles get the soft picture before the world instead of over it (on; off to compare).</summary>
    internal bool LaySoftTilesFirst { get; set; } = true;
    /// <summary>How many tiles the last frame laid soft before the world.</summary>
    internal int SoftTilesLaidFirst { get; private set; }

    public DepthOfFieldPass()
    {
        _prep = Raylib.LoadShaderFromMemory(null, Common + PrepFragment);
        _blur = Raylib.LoadShaderFromMemory(null, BlurFragment.Replace("__TAPS__", Taps.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("__DOWNSCALE__", Downscale + ".0"));
        _overlay = Raylib.LoadShaderFromMemory(null, OverlayFragment.Replace("__FROM__", Glsl(FadeFromPixels)).Replace("__TO__", Glsl(FadeToPixels)));
        Valid = Raylib.IsShaderValid(_prep) && Raylib.IsShaderValid(_blur) && Raylib.IsShaderValid(_overlay);
        if (!Valid) Log.Error("the depth-of-field shaders did not compile; cameras draw without it");
        _prepDepth = Raylib.GetShaderLocation(_prep, "depthTex");
        _prepPlanes = Raylib.GetShaderLocation(_prep, "planes");
        _prepFocus = Raylib.GetShaderLocation(_prep, "focus");
        _blurTexel = Raylib.GetShaderLocation(_blur, "texel");
        _blurFocus = Raylib.GetShaderLocation(_blur, "focus");
        _overlayFocus = Raylib.GetShaderLocation(_overlay, "focus");
        _layFullySoft = LayFullySoft;
    }

    /// <summary>Draws <paramref name="cam"/> with its depth of field; false (nothing drawn) when it has none switched on.</summary>
    public bool TryDraw(Runtime runtime, ECamera cam, int fbW, int fbH, WorldRenderer world)
    {
        // Only a full-window perspective view that asks for it has the blur.
        var dof = cam.GetComponent<DepthOfField>();
        if (dof is not { IsActiveAndEnabled: true } || !Valid || cam.Orthographic || cam.Viewport != ViewRect.Full)
        {
            LastPassMs = 0;
            return false;
        }
        int sw = Math.Max(1, fbW / Downscale), sh = Math.Max(1, fbH / Downscale);
        if (!Ensure(sw, sh)) return false;

        // The small pictures come first: each is finished before the next reads it, and being small they are
        // done at once, while the window's big picture goes to the renderer's threads in one piece at the end.
        bool timed = Measure && _frames++ % MeasureEvery == 0;
        if (timed)
        {
            Rlgl.DrawRenderBatchActive();
            GlSync.Finish();
        }
        _clock.Restart();

        // 1. The view, small, with a depth texture the shaders can read.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        world.Draw(runtime, cam, sw, sh);
        Rlgl.DrawRenderBatchActive();
        bool depthRead = GlSync.ReadDepth(_w, _h, _depthCopy);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, fbW, fbH);

        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.01f, cam.Far);
        var planes = new Vector2(near, far);
        // Blur widths are set for a 720-pixel picture and scale with the window.
        var focus = new Vector4(dof.FocalLength, MathF.Max(0, dof.FocalSize), MathF.Max(0, dof.Aperture), MathF.Max(0, dof.MaxBlur) * fbH / 720f);
        // The blur runs on the small picture: radii in its own pixels.
        var smallFocus = focus with { W = focus.W / Downscale };
        var color = Texture(_colorId, _w, _h);
        var depth = Texture(_depthId, _w, _h);

        // The small pictures carry the blur amount in alpha: written as is, not blended.
        Rlgl.DisableColorBlend();

        // 2. Each pixel's blur amount into alpha.
        Raylib.BeginTextureMode(_small);
        Raylib.BeginShaderMode(_prep);
        Raylib.SetShaderValue(_prep, _prepPlanes, planes, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_prep, _prepFocus, smallFocus, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueTexture(_prep, _prepDepth, depth);
        Raylib.DrawTexturePro(color, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, _w, _h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // 3. The blur itself.
        Raylib.BeginTextureMode(_soft);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _blurTexel, new Vector2(1f / _w, 1f / _h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_blur, _blurFocus, smallFocus, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(_small.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, _w, _h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (timed) GlSync.Finish();
        double smallMs = _clock.Elapsed.TotalMilliseconds;

        var (nearFrom, farFrom) = BlurredBeyond(dof.FocalLength, focus.Y, focus.Z, focus.W, FadeFromPixels);
        float farDepth = farFrom < far ? WindowDepth(MathF.Max(farFrom, near), near, far) : float.NaN;
        float nearDepth = nearFrom > near ? WindowDepth(nearFrom, near, far) : float.NaN;
        var (nearSoft, farSoft) = BlurredBeyond(dof.FocalLength, focus.Y, focus.Z, focus.W, FadeToPixels);
        float farSoftDepth = farSoft < far ? WindowDepth(MathF.Max(farSoft, near), near, far) : float.NaN;
        float nearSoftDepth = nearSoft > near ? WindowDepth(nearSoft, near, far) : float.NaN;
        // Only the screen's tiles that hold something that blurred are covered; without the small depth, all of it.
        // Without a soft side nothing is laid first: NaN marks no tile wholly soft.
        if (!LaySoftTilesFirst) farSoftDepth = nearSoftDepth = float.NaN;
        SoftTilesLaidFirst = depthRead
            ? MarkTiles(_depthCopy, _w, _h, TileTexels, (farDepth, nearDepth), (farSoftDepth, nearSoftDepth), _farTiles, _nearTiles, _softTiles, out _anyNear)
            : 0;
        _anySoft = SoftTilesLaidFirst > 0;
        _fbW = fbW;
        _fbH = fbH;
        _focus = focus;

        // The sharp picture, its depth left in the window's depth buffer for the mask below. Tiles that come out
        // wholly soft get the soft picture first, at the nearest depth, so the world is not shaded under them.
        world.Draw(runtime, cam, fbW, fbH, _anySoft ? _layFullySoft : null);
        Rlgl.DrawRenderBatchActive();
        if (timed) GlSync.Finish();
        _clock.Restart();

        // 4. The soft picture over the window where a pixel's own blur is wider than the overlay's fade starts:
        //    beyond a depth on the far side of the focal zone, and short of one on the near side.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_overlay);
        Raylib.SetShaderValue(_overlay, _overlayFocus, focus, ShaderUniformDataType.Vec4);
        if (!float.IsNaN(farDepth)) Overlay(fbW, fbH, farDepth, depthRead ? _farTiles : null);
        // The near side passes only with the test turned round; where it cannot be, the near side stays sharp.
        if (!float.IsNaN(nearDepth) && (!depthRead || _anyNear) && GlSync.DepthFunc(GlSync.GreaterOrEqual))
        {
            Overlay(fbW, fbH, nearDepth, depthRead ? _nearTiles : null);
            GlSync.DepthFunc(GlSync.LessOrEqual);
        }
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        if (timed)
        {
            GlSync.Finish();
            LastPassMs = smallMs + _clock.Elapsed.TotalMilliseconds;
            Samples.Add(LastPassMs);
        }
        return true;
    }

    /// <summary>
    /// The distances nearer and farther than which a pixel's blur is wider than <paramref name="pixels"/>
    /// (blur = distance outside the focal zone / distance × aperture, at most 1, times the widest blur). Infinite
    /// or zero where it never gets that wide.
    /// </summary>
    internal static (float Near, float Far) BlurredBeyond(float focal, float size, float aperture, float widest, float pixels)
    {
        if (widest < pixels || aperture <= 0) return (0, float.PositiveInfinity);
        float k = pixels / (aperture * widest);
        float farEdge = focal + size / 2, nearEdge = focal - size / 2;
        // Far away the blur tends to aperture × widest: a blur wider than that is never reached there.
        return (MathF.Max(0, nearEdge) / (1 + k), k < 1 ? farEdge / (1 - k) : float.PositiveInfinity);
    }

    /// <summary>The depth buffer's value, 0 to 1, of a point <paramref name="distance"/> ahead of the camera.</summary>
    internal static float WindowDepth(float distance, float near, float far)
    {
        float ndc = (far + near) / (far - near) - 2 * far * near / ((far - near) * distance);
        return Math.Clamp((ndc + 1) / 2, 0f, 1f);
    }

    /// <summary>
    /// Marks the tiles of <paramref name="tile"/>² pixels of the small picture's depth (<paramref name="w"/>×<paramref name="h"/>,
    /// bottom row first), each with a pixel's margin: the tiles whose every pixel lies beyond the far or short of the near
    /// depth of <paramref name="soft"/>, where the overlay would hide the sharp world entirely, and of the others those
    /// holding a pixel beyond the far or short of the near depth of <paramref name="fade"/> (depth buffer values; NaN: no
    /// such side). Tiles count rows from the top of the screen. Returns how many tiles are wholly soft.
    /// </summary>
    internal static int MarkTiles(float[] depth, int w, int h, int tile, (float Far, float Near) fade, (float Far, float Near) soft,
        bool[] farTiles, bool[] nearTiles, bool[] softTiles, out bool anyNear)
    {
        int tw = (w + tile - 1) / tile, th = (h + tile - 1) / tile;
        Array.Clear(farTiles);
        Array.Clear(nearTiles);
        Array.Clear(softTiles);
        anyNear = false;
        int softCount = 0;
        var (farDepth, nearDepth) = fade;
        var (farSoftDepth, nearSoftDepth) = soft;
        for (int ty = 0; ty < th; ty++)
        {
            // Tiles count rows from the top of the screen; the depth read counts them from the bottom.
            int top = Math.Max(0, ty * tile - 1), bottom = Math.Min(h - 1, (ty + 1) * tile);
            for (int tx = 0; tx < tw; tx++)
            {
                int left = Math.Max(0, tx * tile - 1), right = Math.Min(w - 1, (tx + 1) * tile);
                bool isFar = false, isNear = false, allSoft = true;
                for (int y = top; y <= bottom; y++)
                {
                    int row = (h - 1 - y) * w;
                    for (int x = left; x <= right; x++)
                    {
                        float d = depth[row + x];
                        if (d >= farDepth) isFar = true;
                        if (d <= nearDepth) isNear = true;
                        // NaN compares false: a side that never gets that soft holds no such pixel.
                        if (!(d >= farSoftDepth || d <= nearSoftDepth)) allSoft = false;
                    }
                }
                int t = ty * tw + tx;
                if (allSoft)
                {
                    softTiles[t] = true;
                    softCount++;
                    continue;
                }
                farTiles[t] = isFar;
                nearTiles[t] = isNear;
                anyNear |= isNear;
            }
        }
        return softCount;
    }

    /// <summary>
    /// The soft picture on the wholly soft tiles, as they are (no blending), at the nearest depth so the world
    /// drawn after it is not shaded there; the overlays leave those tiles alone.
    /// </summary>
    private void LayFullySoft()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Raylib.BeginShaderMode(_overlay);
        Raylib.SetShaderValue(_overlay, _overlayFocus, _focus, ShaderUniformDataType.Vec4);
        Overlay(_fbW, _fbH, 0f, _softTiles);
        Raylib.EndShaderMode();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The soft picture over the window at <paramref name="depth"/>, on the marked tiles (all of the window when
    /// null): the depth test keeps only the pixels where the world lies on the tested side of it. The 2D view maps
    /// a vertex's -z to the depth buffer.
    /// </summary>
    private void Overlay(int fbW, int fbH, float depth, bool[]? tiles)
    {
        float z = -depth;
        Rlgl.SetTexture(_soft.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        if (tiles == null) Quad(0, 0, fbW, fbH, fbW, fbH, z);
        else
        {
            float sx = fbW / (float)_w * TileTexels, sy = fbH / (float)_h * TileTexels;
            for (int ty = 0; ty < _tilesY; ty++)
            {
                float y0 = ty * sy, y1 = MathF.Min(fbH, (ty + 1) * sy);
                // A run of marked tiles along the row is one quad.
                for (int tx = 0; tx < _tilesX; tx++)
                {
                    if (!tiles[ty * _tilesX + tx]) continue;
                    int end = tx;
                    while (end + 1 < _tilesX && tiles[ty * _tilesX + end + 1]) end++;
                    Quad(tx * sx, y0, MathF.Min(fbW, (end + 1) * sx), y1, fbW, fbH, z);
                    tx = end;
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Quad(float x0, float y0, float x1, float y1, int fbW, int fbH, float z)
    {
        // Render textures are stored upside down.
        float u0 = x0 / fbW, u1 = x1 / fbW, v0 = 1 - y0 / fbH, v1 = 1 - y1 / fbH;
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(x0, y0, z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(x0, y1, z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(x1, y1, z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(x1, y0, z);
    }

    private static string Glsl(float v) => v.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture);

    private static Texture2D Texture(uint id, int w, int h) =>
        new() { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private unsafe bool Ensure(int w, int h)
    {
        if (_fbo != 0 && w == _w && h == _h) return true;
        Release();
        _w = w;
        _h = h;
        _fbo = Rlgl.LoadFramebuffer();
        _colorId = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        _depthId = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(_fbo, _colorId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Log.Error("the depth-of-field framebuffer could not be made; cameras draw without it");
            Release();
            return false;
        }
        _small = Raylib.LoadRenderTexture(w, h);
        _soft = Raylib.LoadRenderTexture(w, h);
        _depthCopy = new float[w * h];
        _tilesX = (w + TileTexels - 1) / TileTexels;
        _tilesY = (h + TileTexels - 1) / TileTexels;
        _farTiles = new bool[_tilesX * _tilesY];
        _nearTiles = new bool[_tilesX * _tilesY];
        _softTiles = new bool[_tilesX * _tilesY];
        // Taps past an edge repeat the edge instead of wrapping round to the far side of the picture.
        foreach (var t in new[] { Texture(_colorId, w, h), Texture(_depthId, w, h), _small.Texture, _soft.Texture })
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        Raylib.SetTextureFilter(_small.Texture, TextureFilter.Bilinear);
        // Stretched over the window, the soft picture is smoothed between its pixels.
        Raylib.SetTextureFilter(_soft.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_colorId != 0) Rlgl.UnloadTexture(_colorId);
        if (_depthId != 0) Rlgl.UnloadTexture(_depthId);
        if (_small.Id != 0) Raylib.UnloadRenderTexture(_small);
        if (_soft.Id != 0) Raylib.UnloadRenderTexture(_soft);
        _small = _soft = default;
        _fbo = _colorId = _depthId = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_prep);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_overlay);
    }

    private const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTex;
        uniform vec2 planes;   // near, far
        uniform vec4 focus;    // focal length, focal size, aperture, widest blur in pixels
        out vec4 finalColor;
        float linearDepth(vec2 uv) {
            float z = texture(depthTex, uv).r * 2.0 - 1.0;
            return 2.0 * planes.x * planes.y / (planes.y + planes.x - z * (planes.y - planes.x));
        }
        float blurAt(float depth) {
            float outside = max(abs(depth - focus.x) - focus.y * 0.5, 0.0);
            return clamp(outside / max(depth, 0.001) * focus.z, 0.0, 1.0);
        }

        """;

    private const string PrepFragment = """
        void main() {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, blurAt(linearDepth(fragTexCoord)));
        }
        """;

    // Gather blur: a pixel takes a spiral of taps within its own blur radius, each weighted by whether that
    // tap's own blur reaches back to it, so a sharp car does not bleed into the soft hall behind it. A pixel sharp
    // in the window too is never drawn over, only seen from beside it as the soft picture is stretched: it leaves
    // with its soft neighbours' colour and widest blur, so a soft pixel next to the car keeps its own blur
    // instead of taking the car's none.
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 focus;
        out vec4 finalColor;
        #define TAPS __TAPS__
        #define DOWNSCALE __DOWNSCALE__
        void main() {
            vec4 centre = texture(texture0, fragTexCoord);
            float radius = centre.a * focus.w;
            if (radius * DOWNSCALE < 0.5) {
                vec4 n0 = texture(texture0, fragTexCoord + vec2(texel.x, 0.0));
                vec4 n1 = texture(texture0, fragTexCoord - vec2(texel.x, 0.0));
                vec4 n2 = texture(texture0, fragTexCoord + vec2(0.0, texel.y));
                vec4 n3 = texture(texture0, fragTexCoord - vec2(0.0, texel.y));
                float wn = n0.a + n1.a + n2.a + n3.a;
                vec3 around = n0.rgb * n0.a + n1.rgb * n1.a + n2.rgb * n2.a + n3.rgb * n3.a;
                float widest = max(max(n0.a, n1.a), max(n2.a, n3.a));
                finalColor = wn > 0.001 ? vec4(around / wn, widest) : centre;
                return;
            }
            if (radius < 0.5) { finalColor = centre; return; }
            vec3 sum = centre.rgb;
            float total = 1.0;
            for (int i = 0; i < TAPS; i++) {
                float r = sqrt((float(i) + 0.5) / float(TAPS)) * radius;
                float a = float(i) * 2.39996;
                vec4 s = texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * r * texel);
                float w = clamp(s.a * focus.w - r + 1.0, 0.0, 1.0);
                sum += s.rgb * w;
                total += w;
            }
            finalColor = vec4(sum / total, centre.a);
        }
        """;

    // Over the window: the soft colour, as opaque as its blur is wide in window pixels.
    private const string OverlayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 focus;
        out vec4 finalColor;
        void main() {
            vec4 soft = texture(texture0, fragTexCoord);
            finalColor = vec4(soft.rgb, smoothstep(__FROM__, __TO__, soft.a * focus.w));
        }
        """;
}

/// <summary>glFinish, for timing GPU work, and glDepthFunc; skipped where the GL library cannot be found.</summary>
internal static partial class GlSync
{
    public const uint LessOrEqual = 0x0203, GreaterOrEqual = 0x0206;
    private static bool _broken;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void FinishLinux();

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void FinishWindows();

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void DepthFuncLinux(uint func);

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glDepthFunc")]
    private static partial void DepthFuncWindows(uint func);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixelsLinux(int x, int y, int w, int h, uint format, uint type, void* data);

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixelsWindows(int x, int y, int w, int h, uint format, uint type, void* data);

    private const uint DepthComponent = 0x1902, Float = 0x1406;

    /// <summary>Copies the bound framebuffer's depth, bottom row first, into <paramref name="into"/>; false where it cannot.</summary>
    public static unsafe bool ReadDepth(int w, int h, float[] into)
    {
        if (_broken || into.Length < w * h) return false;
        try
        {
            fixed (float* p = into)
            {
                if (OperatingSystem.IsWindows()) ReadPixelsWindows(0, 0, w, h, DepthComponent, Float, p);
                else if (OperatingSystem.IsLinux()) ReadPixelsLinux(0, 0, w, h, DepthComponent, Float, p);
                else _broken = true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            Log.Error($"the GL library cannot be reached: {e.Message}");
        }
        return !_broken;
    }

    /// <summary>Sets the depth test's comparison; false where it cannot be set.</summary>
    public static bool DepthFunc(uint func)
    {
        if (_broken) return false;
        try
        {
            if (OperatingSystem.IsWindows()) DepthFuncWindows(func);
            else if (OperatingSystem.IsLinux()) DepthFuncLinux(func);
            else _broken = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            Log.Error($"the GL library cannot be reached: {e.Message}");
        }
        return !_broken;
    }

    public static void Finish()
    {
        if (_broken) return;
        try
        {
            if (OperatingSystem.IsWindows()) FinishWindows();
            else if (OperatingSystem.IsLinux()) FinishLinux();
            else _broken = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            Log.Error($"GPU timing is unavailable: {e.Message}");
        }
    }
}
