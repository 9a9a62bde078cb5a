namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>
/// GLSL 330 sources. Matrices arrive as System.Numerics lays them out (row vectors), so positions are
/// multiplied on the left: v * M.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matViewProj;
        uniform vec4 texST;
        out vec3 vPos;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * matModel;
            vPos = world.xyz;
            // Row vectors: the normal goes through the inverse transpose, which is inverse(M) on the right.
            vNormal = inverse(mat3(matModel)) * vertexNormal;
            vUv = vertexTexCoord * texST.xy + texST.zw;
            vColor = vertexColor;
            gl_Position = world * matViewProj;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        // x: alpha mode (0 opaque, 1 cut-out, 2 blend, 3 premultiplied), y: cut-off, z: smoothness, w: unlit
        uniform vec4 matParams;
        uniform vec3 cameraPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        // x: mode (-1 off, 0 linear, 1 exp, 2 exp2), y: start, z: end, w: density
        uniform vec4 fogParams;
        out vec4 finalColor;

        float fogAmount(float d)
        {
            if (fogParams.x < 0.0) return 0.0;
            if (fogParams.x < 0.5) return clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            float k = fogParams.w * d;
            if (fogParams.x < 1.5) return 1.0 - exp(-k);
            return 1.0 - exp(-k * k);
        }

        void main()
        {
            vec4 base = texture(texture0, vUv) * colDiffuse * vColor;
            if (matParams.x > 0.5 && matParams.x < 1.5 && base.a < matParams.y) discard;
            vec3 toCam = cameraPos - vPos;
            float dist = length(toCam);
            vec3 v = toCam / max(dist, 0.0001);
            vec3 col = base.rgb;
            if (matParams.w < 0.5)
            {
                vec3 n = normalize(vNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = dot(n, sunDir);
                // Wrapped diffuse keeps the shaded side soft instead of flat black.
                float diff = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                diff *= diff;
                vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float gloss = matParams.z;
                vec3 h = normalize(sunDir + v);
                float spec = pow(max(dot(n, h), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.6 * step(0.0, ndl);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.18;
                col = base.rgb * (amb + sunColor * diff) + sunColor * spec + ambientSky * rim;
            }
            col += emission;
            col = mix(col, fogColor, fogAmount(dist));
            float a = matParams.x > 1.5 ? base.a : 1.0;
            if (matParams.x > 2.5) col *= a;
            finalColor = vec4(col, a);
        }
        """;

    /// <summary>Particles and 3D text: unlit, vertex colour times texture, fogged, written premultiplied.</summary>
    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 matViewProj;
        out vec3 vPos;
        out vec2 vUv;
        out vec4 vColor;
        out float vAdd;
        void main()
        {
            vPos = vertexPosition;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            // The normal's x carries "additive" for sparks; it is never lit.
            vAdd = vertexNormal.x;
            gl_Position = vec4(vertexPosition, 1.0) * matViewProj;
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec3 vPos;
        in vec2 vUv;
        in vec4 vColor;
        in float vAdd;
        uniform sampler2D texture0;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        // x: 1 when the texture is a distance field (text), y: edge softness, z: outline width
        uniform vec4 spriteParams;
        uniform vec4 outlineColor;
        out vec4 finalColor;

        float fogAmount(float d)
        {
            if (fogParams.x < 0.0) return 0.0;
            if (fogParams.x < 0.5) return clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            float k = fogParams.w * d;
            if (fogParams.x < 1.5) return 1.0 - exp(-k);
            return 1.0 - exp(-k * k);
        }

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
                vec4 o = vec4(outlineColor.rgb, outlineColor.a * edge);
                c = mix(o, vColor, fill);
                c.a = max(c.a, vColor.a * fill);
            }
            else
            {
                c = t * vColor;
            }
            float f = fogAmount(length(cameraPos - vPos));
            c.rgb = mix(c.rgb, fogColor, f);
            c.a *= 1.0 - f * 0.6;
            // Premultiplied output: additive sparks leave the destination's alpha share untouched.
            finalColor = vec4(c.rgb * c.a, vAdd > 0.5 ? 0.0 : c.a);
        }
        """;

    /// <summary>The sky: one triangle covering the screen at the far plane; the colour comes from the view direction.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 vNdc;
        void main()
        {
            vNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 vNdc;
        uniform mat4 invViewProj;
        uniform vec3 cameraPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        // x: horizon sharpness, y: cos of the sun radius, z: cloud amount, w: fog on
        uniform vec4 skyParams;
        uniform vec3 sunDir;
        uniform vec3 sunTint;
        uniform vec3 cloudColor;
        uniform vec3 fogColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 far = vec4(vNdc, 1.0, 1.0) * invViewProj;
            vec3 dir = normalize(far.xyz / far.w - cameraPos);
            float y = dir.y;
            vec3 col;
            if (y >= 0.0)
                col = mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 1.0 / skyParams.x));
            else
                col = mix(skyHorizon, skyBottom, pow(clamp(-y, 0.0, 1.0), 0.6));
            float s = dot(dir, sunDir);
            // Soft glow around the sun, then the disc itself.
            col += sunTint * pow(max(s, 0.0), 24.0) * 0.35;
            if (skyParams.y < 1.0)
                col = mix(col, sunTint * 1.2 + 0.2, smoothstep(skyParams.y - 0.0004, skyParams.y + 0.0002, s));
            if (skyParams.z > 0.0 && y > 0.0)
            {
                vec2 uv = dir.xz / (y + 0.12) * 0.18;
                float n = texture(texture0, uv).r * 0.65 + texture(texture0, uv * 2.3 + 0.37).r * 0.35;
                float cover = smoothstep(1.0 - skyParams.z, 1.0 - skyParams.z + 0.35, n);
                cover *= smoothstep(0.0, 0.18, y);
                vec3 lit = mix(cloudColor * 0.82, cloudColor, clamp(n * 1.4 - 0.2, 0.0, 1.0));
                col = mix(col, lit + sunTint * pow(max(s, 0.0), 8.0) * 0.25, cover * 0.9);
            }
            if (skyParams.w > 0.5)
                col = mix(col, fogColor, 1.0 - smoothstep(0.0, 0.22, abs(y)));
            finalColor = vec4(col, 1.0);
        }
        """;
}
