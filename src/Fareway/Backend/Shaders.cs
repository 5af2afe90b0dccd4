namespace Fareway.Backend;

/// <summary>The one world shader: a sun, hemispheric ambient, a few point/spot lamps, fog to the clear colour.</summary>
internal static class Shaders
{
    public const int MaxLamps = 4;

    /// <summary>
    /// The fragment shader for a fixed number of lamps. A loop over a uniform count is slow on software
    /// renderers even when it runs no times, so each lamp count gets its own program with a constant loop.
    /// </summary>
    public static string Fragment(int lamps) =>
        WorldFragment.Replace("#define LAMPS 0", $"#define LAMPS {lamps}");

    public const string WorldVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment =
        """
        #version 330
        #define LAMPS 0
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 matParams;      // x: unlit, y: opacity
        uniform vec3 emission;
        uniform vec3 sunDir;         // the way sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;       // w: fog distance, 0 for none
        #if LAMPS > 0
        uniform vec4 lampPos[LAMPS];     // w: range
        uniform vec4 lampColor[LAMPS];   // w: cosine of the spot's half angle, -2 for a point lamp
        uniform vec4 lampDir[LAMPS];
        #endif
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * tint * fragColor;
            vec3 col = base.rgb;
            if (matParams.x < 0.5) {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient * (0.75 + 0.25 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
                #if LAMPS > 0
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
                    light += lampColor[i].rgb * att * (0.25 + 0.75 * max(dot(n, l), 0.0));
                }
                #endif
                col *= light;
            }
            col += emission;
            if (fogColor.w > 0.0) {
                float f = clamp((length(fragPos - viewPos) - 0.35 * fogColor.w) / (0.65 * fogColor.w), 0.0, 1.0);
                col = mix(col, fogColor.rgb, f);
            }
            finalColor = vec4(col, base.a * matParams.y);
        }
        """;
}
