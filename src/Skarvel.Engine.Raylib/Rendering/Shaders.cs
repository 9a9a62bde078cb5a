namespace Skarvel.Engine.Raylib.Rendering;

using AlphaOutput = Skarvel.Engine.AlphaOutput;

/// <summary>
/// GLSL 330 sources. Matrices arrive as System.Numerics lays them out (row vectors), so positions are
/// multiplied on the left: v * M.
/// On a software renderer every instruction and every interpolated value of the pixel stage is paid for
/// each pixel, so light is worked out per vertex (or baked into static scenery ahead of time), fog runs
/// on the view depth (exact to interpolate), and each fog mode gets its own compiled program.
/// </summary>
internal static class Shaders
{
    public enum Fog { None = 0, Linear = 1, Exponential = 2, ExponentialSquared = 3 }

    /// <summary>What a lit program is compiled for.</summary>
    public readonly record struct LitVariant(Fog Fog, bool Dynamic, AlphaOutput Alpha, bool Textured)
    {
        public int Index => (((int)Fog * 2 + (Dynamic ? 1 : 0)) * 4 + (int)Alpha) * 2 + (Textured ? 1 : 0);
        public const int Count = 4 * 2 * 4 * 2;
    }

    private static string Header(Fog fog) =>
        "#version 330\n" +
        (fog == Fog.Linear ? "#define FOG_LINEAR\n" : "") +
        (fog == Fog.Exponential ? "#define FOG_EXP\n" : "") +
        (fog == Fog.ExponentialSquared ? "#define FOG_EXP2\n" : "");

    private static string Header(LitVariant v) =>
        Header(v.Fog) +
        (v.Dynamic ? "#define DYNAMIC\n" : "") +
        (v.Textured ? "#define TEXTURED\n" : "") +
        (v.Alpha != AlphaOutput.Opaque ? "#define ALPHA\n" : "") +
        (v.Alpha == AlphaOutput.Cutout ? "#define ALPHA_CUTOUT\n" : "") +
        (v.Alpha == AlphaOutput.Premultiply ? "#define ALPHA_PREMULTIPLY\n" : "") +
        (v.Alpha == AlphaOutput.Blend ? "#define ALPHA_BLEND\n" : "");

    // Vertex side: linear fog is interpolated ready-made (clamped per pixel); the exponential kinds pass the depth.
    private const string FogVertex = """
        // x: start, y: 1 / (end - start), z: density in exp2 units
        uniform vec4 fogParams;
        out float vFog;
        void fogOut(float depth)
        {
        #if defined(FOG_LINEAR)
            vFog = (depth - fogParams.x) * fogParams.y;
        #elif defined(FOG_EXP) || defined(FOG_EXP2)
            vFog = depth * fogParams.z;
        #else
            vFog = 0.0;
        #endif
        }
        """;

    private const string FogFragment = """
        uniform vec3 fogColor;
        float fogAmount(float f)
        {
        #if defined(FOG_LINEAR)
            return clamp(f, 0.0, 1.0);
        #elif defined(FOG_EXP)
            return 1.0 - exp2(-f);
        #elif defined(FOG_EXP2)
            return 1.0 - exp2(-f * f);
        #else
            return 0.0;
        #endif
        }
        """;

    /// <summary>
    /// Lit meshes. Static scenery (no DYNAMIC) is already in world space with its sun and ambient light baked
    /// into the normal slot; meshes drawn on their own are lit here: sun, two-tone ambient, rim and highlight.
    /// Colour times light and the fog travel in one vector, so the rasterizer sets up as few values as it can.
    /// </summary>
    public static string LitVertex(LitVariant v) => Header(v) + FogVertex + """

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matViewProj;
        out vec4 vTintFog;
        #ifdef TEXTURED
        uniform vec4 texST;
        out vec2 vUv;
        #endif
        #ifdef ALPHA
        out float vAlpha;
        #endif
        #ifdef DYNAMIC
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // z: smoothness, w: flags (1 unlit, 2 two-sided)
        uniform vec4 matParams;
        uniform vec3 cameraPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 vSpec;
        #endif
        void main()
        {
        #ifdef TEXTURED
            vUv = vertexTexCoord * texST.xy + texST.zw;
        #endif
        #ifdef ALPHA
            vAlpha = vertexColor.a;
        #endif
        #ifdef DYNAMIC
            vec4 world = vec4(vertexPosition, 1.0) * matModel;
            vec3 light;
            float flags = matParams.w;
            if (mod(flags, 2.0) >= 1.0)
            {
                light = vec3(1.0);
                vSpec = vec3(0.0);
            }
            else
            {
                vec3 v = normalize(cameraPos - world.xyz);
                vec3 n = normalize((vec4(vertexNormal, 0.0) * matNormal).xyz);
                if (flags >= 2.0 && dot(n, v) < 0.0) n = -n;
                float ndl = dot(n, sunDir);
                // Wrapped diffuse keeps the shaded side soft instead of flat black.
                float diff = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.18;
                light = amb + sunColor * (diff * diff) + ambientSky * rim;
                float gloss = matParams.z;
                vec3 h = normalize(sunDir + v);
                vSpec = sunColor * (pow(max(dot(n, h), 0.0), mix(6.0, 60.0, gloss)) * gloss * 0.5 * step(0.0, ndl));
            }
        #else
            vec4 world = vec4(vertexPosition, 1.0);
            vec3 light = vertexNormal;
        #endif
            gl_Position = world * matViewProj;
            fogOut(gl_Position.w);
            vTintFog = vec4(vertexColor.rgb * light, vFog);
        }
        """;

    /// <summary>The pixel stage of every lit draw, compiled per alpha mode (a discard costs the early depth test, so only cut-outs have one).</summary>
    public static string LitFragment(LitVariant v) => Header(v) + FogFragment + """

        in vec4 vTintFog;
        #ifdef TEXTURED
        in vec2 vUv;
        uniform sampler2D texture0;
        #endif
        #ifdef ALPHA
        in float vAlpha;
        #endif
        #ifdef DYNAMIC
        in vec3 vSpec;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        // y: alpha cut-off
        uniform vec4 matParams;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, vUv) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
            vec3 col = base.rgb * vTintFog.rgb + emission;
        #ifdef DYNAMIC
            col += vSpec;
        #endif
            col = mix(col, fogColor, fogAmount(vTintFog.a));
        #ifdef ALPHA
            float a = base.a * vAlpha;
        #endif
        #if defined(ALPHA_CUTOUT)
            if (a < matParams.y) discard;
            finalColor = vec4(col, 1.0);
        #elif defined(ALPHA_PREMULTIPLY)
            finalColor = vec4(col * a, a);
        #elif defined(ALPHA_BLEND)
            finalColor = vec4(col, a);
        #else
            finalColor = vec4(col, 1.0);
        #endif
        }
        """;

    /// <summary>Particles and 3D text: unlit, vertex colour times texture, fogged, written premultiplied.</summary>
    public static string SpriteVertex(Fog fog) => Header(fog) + FogVertex + """

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 matViewProj;
        out vec2 vUv;
        out vec4 vColor;
        out float vAdd;
        void main()
        {
            vUv = vertexTexCoord;
            vColor = vertexColor;
            // The normal's x carries "additive" for sparks; sprites are never lit.
            vAdd = vertexNormal.x;
            gl_Position = vec4(vertexPosition, 1.0) * matViewProj;
            fogOut(gl_Position.w);
        }
        """;

    public static string SpriteFragment(Fog fog) => Header(fog) + FogFragment + """

        in float vFog;
        in vec2 vUv;
        in vec4 vColor;
        in float vAdd;
        uniform sampler2D texture0;
        // x: 1 when the texture is a distance field (text), y: edge softness, z: outline width
        uniform vec4 spriteParams;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, vUv);
            vec4 c;
            if (spriteParams.x > 0.5)
            {
                float d = t.a;
                float w = max(fwidth(d) * 0.75, spriteParams.y);
                float fill = smoothstep(0.5 - w, 0.5 + w, d);
                float edge = smoothstep(0.5 - spriteParams.z - w, 0.5 - spriteParams.z + w, d);
                c = mix(vec4(outlineColor.rgb, outlineColor.a * edge), vColor, fill);
                c.a = max(c.a, vColor.a * fill);
            }
            else
            {
                c = t * vColor;
            }
            float f = fogAmount(vFog);
            c.rgb = mix(c.rgb, fogColor, f);
            c.a *= 1.0 - f * 0.6;
            // Premultiplied output: additive sparks leave the destination's share untouched.
            finalColor = vec4(c.rgb * c.a, vAdd > 0.5 ? 0.0 : c.a);
        }
        """;

    /// <summary>The sky dome: directions only (no translation), pushed to the far plane; its picture is baked ahead of time.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matViewProj;
        out vec2 vUv;
        void main()
        {
            vUv = vertexTexCoord;
            vec4 p = vec4(vertexPosition, 0.0) * matViewProj;
            gl_Position = p.xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 vUv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, vUv).rgb, 1.0);
        }
        """;
}
