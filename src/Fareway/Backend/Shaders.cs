namespace Fareway.Backend;

/// <summary>
/// The world shader: a sun and hemispheric ambient lit per vertex (exact on flat faces, and cheap), a few
/// point/spot lamps per pixel, and fog to the clear colour by view depth. Few interpolated values keep it
/// quick on software renderers.
/// </summary>
internal static class Shaders
{
    public const int MaxLamps = 4;

    /// <summary>
    /// The shader pair for a fixed number of lamps. A loop over a uniform count is slow on software
    /// renderers even when it runs no times, so each lamp count gets its own program with a constant loop.
    /// </summary>
    public static string Vertex(int lamps) => WorldVertex.Replace("#define LAMPS 0", $"#define LAMPS {lamps}");
    public static string Fragment(int lamps) => WorldFragment.Replace("#define LAMPS 0", $"#define LAMPS {lamps}");

    private const string WorldVertex =
        """
        #version 330
        #define LAMPS 0
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;    // tiling xy, offset zw
        uniform vec4 matParams;      // x: unlit, y: opacity
        uniform vec3 sunDir;         // the way sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec2 fragUV;
        out vec4 fragColor;
        #if LAMPS > 0
        out vec3 fragPos;
        out vec3 fragNormal;
        #endif
        void main() {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = matParams.x > 0.5 ? vec3(1.0)
                : ambient * (0.75 + 0.25 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #if LAMPS > 0
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = n;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string WorldFragment =
        """
        #version 330
        #define LAMPS 0
        in vec2 fragUV;
        in vec4 fragColor;
        #if LAMPS > 0
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 lampPos[LAMPS];     // w: range
        uniform vec4 lampColor[LAMPS];   // w: cosine of the spot's half angle, -2 for a point lamp
        uniform vec4 lampDir[LAMPS];
        #endif
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 matParams;
        uniform vec3 emission;
        uniform vec4 fogColor;           // w: fog distance, 0 for none
        uniform vec2 depthRange;         // near, far of the perspective projection
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * tint;
            vec3 col = base.rgb * fragColor.rgb;
            #if LAMPS > 0
            if (matParams.x < 0.5) {
                vec3 n = normalize(fragNormal);
                vec3 lamp = vec3(0.0);
                for (int i = 0; i < LAMPS; i++) {
                    vec3 l = lampPos[i].xyz - fragPos;
                    float d = length(l);
                    l /= max(d, 0.0001);
                    float att = clamp(1.0 - d / lampPos[i].w, 0.0, 1.0);
                    att *= att;
                    if (lampColor[i].w > -1.5) {
                        float c = dot(-l, lampDir[i].xyz);
                        att *= smoothstep(lampColor[i].w, lampColor[i].w + 0.08, c);
                    }
                    lamp += lampColor[i].rgb * att * (0.25 + 0.75 * max(dot(n, l), 0.0));
                }
                col += base.rgb * lamp;
            }
            #endif
            col += emission;
            if (fogColor.w > 0.0) {
                float z = gl_FragCoord.z * 2.0 - 1.0;
                float d = 2.0 * depthRange.x * depthRange.y / (depthRange.y + depthRange.x - z * (depthRange.y - depthRange.x));
                float f = clamp((d - 0.35 * fogColor.w) / (0.65 * fogColor.w), 0.0, 1.0);
                col = mix(col, fogColor.rgb, f);
            }
            finalColor = vec4(col, base.a * fragColor.a * matParams.y);
        }
        """;
}
