namespace Zoravex.Desktop;

/// <summary>The GLSL 330 programs of the renderer. Attribute and uniform names are the ones raylib binds by itself
/// (vertexPosition, mvp, matModel, colDiffuse, texture0, ...); the rest are set by the renderer.</summary>
internal static class Shaders
{
    // One sun plus a sky-and-ground ambient (surfaces facing up take the sky's, facing down the ground's, so the
    // inside of a loop is lit by what the road throws back), then distance fog. The scene's colour grade is a tint
    // the renderer folds into the light and fog colours, so it costs the pixels nothing. The
    // light is worked out per corner: the meshes are low-poly and lit by one distant light with no highlights, so
    // it looks the same as per pixel and leaves the pixels (which a software renderer pays for one by one) little
    // to do. The fog needs each pixel's own distance (a ground of a few huge triangles would otherwise take its
    // far corners' fog), from the offset to the camera, which interpolates exactly.
    // Built a second time with PAINT defined for the few materials with paint numbers (see WithPaint): slanted decal
    // bars along a car's sides and a cool rim light on the edges facing away from the eye (paint = rim amount 0..10,
    // rim sharpness, decal amount 0..1). Every other surface is drawn without that work.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 groundAmbient;
        uniform float unlit;
        uniform vec3 cameraPosition;
        out vec2 uv;
        out vec4 tint;
        out vec3 light;
        out vec3 fromCamera;
        #ifdef PAINT
        out vec3 localPosition;
        out vec3 worldNormal;
        #endif
        void main()
        {
            vec3 worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float sun = max(dot(n, -lightDirection), 0.0);
            light = mix(mix(groundAmbient, ambientColor, 0.5 + 0.5 * n.y) + lightColor * sun, vec3(1.0), unlit);
            fromCamera = worldPosition - cameraPosition;
        #ifdef PAINT
            localPosition = vertexPosition;
            worldNormal = n;
        #endif
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in vec3 light;
        in vec3 fromCamera;
        #ifdef PAINT
        in vec3 localPosition;
        in vec3 worldNormal;
        uniform vec3 paint;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
        #ifdef PAINT
            {
                vec3 p = localPosition;
                float side = step(0.9, abs(p.x)) * step(-0.2, p.y) * step(p.y, 0.14) * step(-1.2, p.z) * step(p.z, 1.5);
                float bar = step(fract((p.z + p.y * 0.8) * 1.6), 0.45);
                float lum = dot(base.rgb, vec3(0.3, 0.59, 0.11));
                base.rgb = mix(base.rgb, lum > 0.5 ? vec3(0.06) : vec3(0.96), side * bar * paint.z);
            }
        #endif
            vec3 rgb = base.rgb * light + emission;
        #ifdef PAINT
            float facing = max(dot(normalize(worldNormal), normalize(-fromCamera)), 0.0);
            rgb += vec3(0.6, 0.8, 1.0) * (paint.x * 0.15) * pow(max(1.0 - facing, 1e-4), paint.y);
        #endif
            if (fogRange.y > fogRange.x)
                rgb = mix(rgb, fogColor, clamp((length(fromCamera) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>A lit program's source with the car-paint extras switched on.</summary>
    public static string WithPaint(string source) => source.Replace("#version 330", "#version 330\n#define PAINT", StringComparison.Ordinal);

    // At the far plane, so drawn after the world it colours only the pixels nothing else covers.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z = gl_Position.w;
        }
        """;

    // Rebuilds the view direction of each pixel from the camera's axes (already scaled by the field of view),
    // so the horizon sits where the world's horizon is whatever the camera's pitch; then the sun's (or moon's) disc
    // with its glow, and clouds: a tiling noise picture (two octaves in its two channels) on a plane overhead, thinning
    // towards the horizon. The sky is a large part of the picture, drawn in software: one lookup a pixel.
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
        uniform vec3 sunDirection;
        uniform vec4 sunColor;
        uniform vec2 sunEdge;
        uniform vec4 cloudColor;
        uniform vec3 grade;
        uniform sampler2D cloudNoise;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + ndc.x * cameraRight + ndc.y * cameraUp);
            float t = pow(abs(dir.y), 1.0 / sharpness);
            vec3 rgb = dir.y >= 0.0 ? mix(skyHorizon, skyTop, t) : mix(skyHorizon, skyBottom, t);
            if (sunColor.w > 0.0)
            {
                float toSun = dot(dir, sunDirection);
                float disc = smoothstep(sunEdge.x, sunEdge.y, toSun);
                // The glow falls off as the 24th power of the cosine, by squaring (cheaper than pow in software).
                float g = max(toSun, 0.0), g2 = g * g, g4 = g2 * g2, g8 = g4 * g4;
                float glow = g8 * g8 * g8 * 0.45;
                rgb = mix(rgb, sunColor.rgb, clamp(disc + glow, 0.0, 1.0));
            }
            if (cloudColor.w > 0.0 && dir.y > 0.01)
            {
                vec2 p = dir.xz / (dir.y + 0.12) * 0.14;
                vec2 octaves = texture(cloudNoise, p).rg;
                float n = octaves.r * 0.65 + octaves.g * 0.35;
                float cloud = smoothstep(1.0 - cloudColor.w, 1.08 - cloudColor.w * 0.6, n) * smoothstep(0.01, 0.2, dir.y);
                rgb = mix(rgb, cloudColor.rgb, cloud * 0.9);
            }
            finalColor = vec4(rgb * grade, 1.0);
        }
        """;
}
