namespace Fareway.Backend;

/// <summary>
/// The world shader. On a software renderer the pixel work is the frame, so everything that can be is done
/// per vertex: the sun, hemispheric ambient, tint, emission, opacity and the fog's depth. A pixel only samples
/// its texture (textured materials only), adds the few lamps that reach it, and mixes in the fog.
/// Each value handed from vertex to pixel costs the rasteriser a set of plane equations per triangle and an
/// interpolation per pixel, so opaque programs, which draw without blending, carry the fog in the colour's alpha.
/// </summary>
internal static class Shaders
{
    public const int MaxLamps = 4;

    /// <summary>
    /// The shader pair for a fixed number of lamps, with or without a texture, blended (see-through) or not.
    /// Branches and loops over uniform counts are slow on software renderers even when they do nothing, so each
    /// case gets its own program.
    /// </summary>
    public static string Vertex(int lamps, bool textured, bool blended) => Configure(WorldVertex, lamps, textured, blended);
    public static string Fragment(int lamps, bool textured, bool blended) => Configure(WorldFragment, lamps, textured, blended);

    private static string Configure(string source, int lamps, bool textured, bool blended) =>
        source.Replace("#define LAMPS 0", $"#define LAMPS {lamps}").Replace("#define TEXTURED 0", $"#define TEXTURED {(textured ? 1 : 0)}")
            .Replace("#define BLENDED 0", $"#define BLENDED {(blended ? 1 : 0)}");

    private const string WorldVertex =
        """
        #version 330
        #define LAMPS 0
        #define TEXTURED 0
        #define BLENDED 0
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 tint;
        uniform vec4 uvTransform;    // tiling xy, offset zw
        uniform vec4 matParams;      // x: unlit, y: opacity
        uniform vec3 emission;
        uniform vec3 sunDir;         // the way sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec2 fogRamp;        // fog amount = view depth * x + y, before clamping
        out vec4 fragColor;          // alpha: the opacity when blended, else the fog amount
        #if BLENDED
        out float fragFog;
        #endif
        #if TEXTURED
        out vec2 fragUV;
        #endif
        #if LAMPS > 0
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragAlbedo;
        #endif
        void main() {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = matParams.x > 0.5 ? vec3(1.0)
                : ambient * (0.75 + 0.25 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            vec3 albedo = vertexColor.rgb * tint.rgb;
            fragColor.rgb = albedo * light;
            #if TEXTURED
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #else
            // Untextured: emission is constant over the surface, so it is added here.
            fragColor.rgb += emission;
            #endif
            #if LAMPS > 0
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = n;
            fragAlbedo = albedo;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Clip w is the view depth in a perspective view; it interpolates exactly across a triangle, so the
            // clamp is left to the pixel and the fog starts where it should on long ground triangles.
            float fog = gl_Position.w * fogRamp.x + fogRamp.y;
            #if BLENDED
            fragColor.a = vertexColor.a * tint.a * matParams.y;
            fragFog = fog;
            #else
            fragColor.a = fog;
            #endif
        }
        """;

    private const string WorldFragment =
        """
        #version 330
        #define LAMPS 0
        #define TEXTURED 0
        #define BLENDED 0
        in vec4 fragColor;
        #if BLENDED
        in float fragFog;
        #endif
        #if TEXTURED
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform vec3 emission;
        #endif
        #if LAMPS > 0
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragAlbedo;
        uniform vec4 lampPos[LAMPS];     // w: range
        uniform vec4 lampColor[LAMPS];   // w: cosine of the spot's half angle, -2 for a point lamp
        uniform vec4 lampDir[LAMPS];
        #endif
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            #if BLENDED
            float fog = fragFog;
            float alpha = fragColor.a;
            #else
            float fog = fragColor.a;
            float alpha = 1.0;
            #endif
            #if TEXTURED
            vec4 tex = texture(texture0, fragUV);
            vec3 col = tex.rgb * fragColor.rgb + emission;
            alpha *= tex.a;
            #else
            vec3 col = fragColor.rgb;
            #endif
            #if LAMPS > 0
            vec3 n = normalize(fragNormal);
            vec3 lamp = vec3(0.0);
            for (int i = 0; i < LAMPS; i++) {
                vec3 l = lampPos[i].xyz - fragPos;
                float d = length(l);
                l /= max(d, 0.0001);
                float att = clamp(1.0 - d / lampPos[i].w, 0.0, 1.0);
                att *= att;
                // A point lamp's cut-off of -2 lies below every cosine, so this is 1 for it.
                att *= smoothstep(lampColor[i].w, lampColor[i].w + 0.08, dot(-l, lampDir[i].xyz));
                lamp += lampColor[i].rgb * att * (0.25 + 0.75 * max(dot(n, l), 0.0));
            }
            #if TEXTURED
            col += tex.rgb * fragAlbedo * lamp;
            #else
            col += fragAlbedo * lamp;
            #endif
            #endif
            finalColor = vec4(mix(col, fogColor, clamp(fog, 0.0, 1.0)), alpha);
        }
        """;

    /// <summary>
    /// The sky's gradient: colour only. raylib's own program samples a white texture for every pixel, which on a
    /// software renderer costs more than the rest of what a sky pixel does.
    /// </summary>
    public const string SkyVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
        }
        """;
}
