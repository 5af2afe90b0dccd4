using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Fareway.Engine;
using Fareway.Packages.Effects;
using ECamera = Fareway.Engine.Camera;

namespace Fareway.Backend;

/// <summary>
/// Depth of field for a window camera that carries an enabled <see cref="DepthOfField"/>: the world is drawn
/// into a framebuffer with a depth texture, then copied to the window through a shader that blurs each pixel
/// by its distance from the focal plane. A camera without the effect is drawn straight to the window, so the
/// pass costs nothing while it is off.
/// </summary>
internal sealed class DepthOfFieldPass : IDisposable
{
    private const int Taps = 10;
    /// <summary>
    /// The blur runs on a picture this many times smaller each way: the soft parts need no more, and on a
    /// software renderer the blur's cost is its pixel count. The sharp/soft edge is decided at full size from
    /// the depth, so the small picture's blockiness never shows along the car's outline.
    /// </summary>
    private const int Downscale = 4;
    private Shader _prep, _blur, _compose;
    private readonly int _prepDepth, _prepPlanes, _prepFocus, _blurTexel, _blurFocus;
    private readonly int _compBlur, _compFocus, _compDepth, _compPlanes;
    private uint _fbo, _colorId, _depthId;
    private RenderTexture2D _half, _halfBlur;
    private int _w, _h;
    private readonly Stopwatch _clock = new();

    /// <summary>Milliseconds the last frame spent in the pass beyond drawing the world (blur and copy), or 0 when off.</summary>
    public double LastPassMs { get; private set; }
    /// <summary>
    /// Waits for the GPU round the blur so <see cref="LastPassMs"/> is its real cost (benchmarks only: the
    /// waits themselves cost a little), and keeps each frame's figure in <see cref="Samples"/>.
    /// </summary>
    public bool Measure { get; set; }
    public List<double> Samples { get; } = new();
    public bool Valid { get; }

    public DepthOfFieldPass()
    {
        _prep = Raylib.LoadShaderFromMemory(null, Common + PrepFragment);
        _blur = Raylib.LoadShaderFromMemory(null, BlurFragment.Replace("__TAPS__", Taps.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _compose = Raylib.LoadShaderFromMemory(null, Common + ComposeFragment);
        Valid = Raylib.IsShaderValid(_prep) && Raylib.IsShaderValid(_blur) && Raylib.IsShaderValid(_compose);
        if (!Valid) Log.Error("the depth-of-field shaders did not compile; cameras draw without it");
        _prepDepth = Raylib.GetShaderLocation(_prep, "depthTex");
        _prepPlanes = Raylib.GetShaderLocation(_prep, "planes");
        _prepFocus = Raylib.GetShaderLocation(_prep, "focus");
        _blurTexel = Raylib.GetShaderLocation(_blur, "texel");
        _blurFocus = Raylib.GetShaderLocation(_blur, "focus");
        _compBlur = Raylib.GetShaderLocation(_compose, "blurTex");
        _compFocus = Raylib.GetShaderLocation(_compose, "focus");
        _compDepth = Raylib.GetShaderLocation(_compose, "depthTex");
        _compPlanes = Raylib.GetShaderLocation(_compose, "planes");
    }

    /// <summary>Draws <paramref name="cam"/> with its depth of field; false (nothing drawn) when it has none switched on.</summary>
    public bool TryDraw(Runtime runtime, ECamera cam, int fbW, int fbH, WorldRenderer world)
    {
        var dof = cam.GetComponent<DepthOfField>();
        if (dof == null || !dof.IsActiveAndEnabled || !Valid || cam.Orthographic || cam.Viewport != ViewRect.Full)
        {
            LastPassMs = 0;
            return false;
        }
        if (!Ensure(fbW, fbH)) return false;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        world.Draw(runtime, cam, fbW, fbH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();

        if (Measure) GlSync.Finish();
        _clock.Restart();
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.01f, cam.Far);
        var planes = new Vector2(near, far);
        // Blur widths are set for a 720-pixel picture and scale with the window.
        var focus = new Vector4(dof.FocalLength, MathF.Max(0, dof.FocalSize), MathF.Max(0, dof.Aperture), MathF.Max(0, dof.MaxBlur) * fbH / 720f);
        var color = Texture(_colorId, _w, _h);
        var depth = Texture(_depthId, _w, _h);
        int hw = _half.Texture.Width, hh = _half.Texture.Height;
        // The blur runs on the small picture: radii in its own pixels.
        var halfFocus = focus with { W = focus.W / Downscale };

        // The small pictures carry the blur amount in alpha: written as is, not blended.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // 1. A small copy of the picture with each pixel's blur in alpha.
        Raylib.BeginTextureMode(_half);
        Raylib.BeginShaderMode(_prep);
        Raylib.SetShaderValue(_prep, _prepPlanes, planes, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_prep, _prepFocus, halfFocus, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueTexture(_prep, _prepDepth, depth);
        Raylib.DrawTexturePro(color, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, hw, hh), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // 2. The blur itself, on the small picture.
        Raylib.BeginTextureMode(_halfBlur);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _blurTexel, new Vector2(1f / hw, 1f / hh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_blur, _blurFocus, halfFocus, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(_half.Texture, new Rectangle(0, 0, hw, -hh), new Rectangle(0, 0, hw, hh), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // 3. Full size: the sharp picture where it is in focus, the blurred one where it is not.
        Raylib.BeginShaderMode(_compose);
        Raylib.SetShaderValue(_compose, _compFocus, focus, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_compose, _compPlanes, planes, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueTexture(_compose, _compBlur, _halfBlur.Texture);
        Raylib.SetShaderValueTexture(_compose, _compDepth, depth);
        Raylib.DrawTexturePro(color, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, fbW, fbH), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        if (Measure) GlSync.Finish();
        LastPassMs = _clock.Elapsed.TotalMilliseconds;
        if (Measure) Samples.Add(LastPassMs);
        return true;
    }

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
        // Linear filtering makes the small copy average neighbouring pixels for free.
        Raylib.SetTextureFilter(Texture(_colorId, w, h), TextureFilter.Bilinear);
        _half = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
        _halfBlur = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
        // Taps past an edge repeat the edge instead of wrapping round to the far side of the picture.
        foreach (var t in new[] { Texture(_colorId, w, h), Texture(_depthId, w, h), _half.Texture, _halfBlur.Texture })
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        Raylib.SetTextureFilter(_half.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_halfBlur.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_colorId != 0) Rlgl.UnloadTexture(_colorId);
        if (_depthId != 0) Rlgl.UnloadTexture(_depthId);
        if (_half.Id != 0) Raylib.UnloadRenderTexture(_half);
        if (_halfBlur.Id != 0) Raylib.UnloadRenderTexture(_halfBlur);
        _half = _halfBlur = default;
        _fbo = _colorId = _depthId = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_prep);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_compose);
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
    // tap's own blur reaches back to it, so a sharp car does not bleed into the soft hall behind it.
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 focus;
        out vec4 finalColor;
        #define TAPS __TAPS__
        void main() {
            vec4 centre = texture(texture0, fragTexCoord);
            float radius = centre.a * focus.w;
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

    // The sharp/soft mix is decided per full-size pixel from its own depth, so the edge of the car stays as
    // crisp as the picture however small the blurred copy is.
    private const string ComposeFragment = """
        uniform sampler2D blurTex;
        void main() {
            vec3 sharp = texture(texture0, fragTexCoord).rgb;
            float radius = blurAt(linearDepth(fragTexCoord)) * focus.w;
            if (radius < 0.5) { finalColor = vec4(sharp, 1.0); return; }
            vec3 soft = texture(blurTex, fragTexCoord).rgb;
            finalColor = vec4(mix(sharp, soft, smoothstep(0.5, 2.0, radius)), 1.0);
        }
        """;
}

/// <summary>glFinish, for timing GPU work; skipped where the GL library cannot be found.</summary>
internal static partial class GlSync
{
    private static bool _broken;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void FinishLinux();

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void FinishWindows();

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
