namespace Zoravex.Desktop;

/// <summary>The GLSL 330 programs of the renderer. Attribute and uniform names are the ones raylib binds by itself
/// (vertexPosition, mvp, matModel, colDiffuse, texture0, ...); the rest are set by the renderer.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 tint;
        #ifdef PAINT
        out vec3 localPosition;
        #endif
        void main()
        {
        #ifdef PAINT
            localPosition = vertexPosition;
        #endif
            worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One sun plus a sky-and-ground ambient (surfaces facing up get a little more of it), then distance fog.
    // Built a second time with PAINT defined for the few materials with paint numbers (see WithPaint): slanted decal
    // bars along a car's sides and a cool rim light on the edges facing away from the eye (paint = rim amount 0..10,
    // rim sharpness, decal amount 0..1). Every other surface is drawn without that work.
    public const string LitFragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;
        #ifdef PAINT
        in vec3 localPosition;
        uniform vec3 paint;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
            vec3 n = normalize(worldNormal);
        #ifdef PAINT
            {
                vec3 p = localPosition;
                float side = step(0.9, abs(p.x)) * step(-0.2, p.y) * step(p.y, 0.14) * step(-1.2, p.z) * step(p.z, 1.5);
                float bar = step(fract((p.z + p.y * 0.8) * 1.6), 0.45);
                float lum = dot(base.rgb, vec3(0.3, 0.59, 0.11));
                base.rgb = mix(base.rgb, lum > 0.5 ? vec3(0.06) : vec3(0.96), side * bar * paint.z);
            }
        #endif
            float sun = max(dot(n, -lightDirection), 0.0);
            vec3 light = ambientColor * (0.85 + 0.15 * n.y) + lightColor * sun;
            vec3 rgb = base.rgb * mix(light, vec3(1.0), unlit) + emission;
        #ifdef PAINT
            float facing = max(dot(n, normalize(cameraPosition - worldPosition)), 0.0);
            rgb += vec3(0.6, 0.8, 1.0) * (paint.x * 0.15) * pow(max(1.0 - facing, 1e-4), paint.y);
        #endif
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((distance(worldPosition, cameraPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>A lit program's source with the car-paint extras switched on.</summary>
    public static string WithPaint(string source) => source.Replace("#version 330", "#version 330\n#define PAINT", StringComparison.Ordinal);

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Rebuilds the view direction of each pixel from the camera's axes (already scaled by the field of view),
    // so the horizon sits where the world's horizon is whatever the camera's pitch.
    public const string SkyFragment = """
        #version 330
        uniform vec4 viewport;
        uniform vec3 cameraForward;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform float sharpness;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + ndc.x * cameraRight + ndc.y * cameraUp);
            float t = pow(abs(dir.y), 1.0 / sharpness);
            vec3 rgb = dir.y >= 0.0 ? mix(skyHorizon, skyTop, t) : mix(skyHorizon, skyBottom, t);
            finalColor = vec4(rgb, 1.0);
        }
        """;
}
