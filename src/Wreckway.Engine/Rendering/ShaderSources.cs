/*
 * Holds the GLSL text for four vertex and fragment pairs: lit meshes, a depth-only pass, the sky
 * and billboards. A vertex stage hands values to its fragment stage by name, so an `out` and its
 * matching `in` have to be renamed together. `sunDirection` is the way the light travels, which is
 * why the shaders negate it to get the direction towards the sun. `fogRange` holds the start and
 * end distances, and an end that is not beyond the start turns fog off and avoids a division by
 * zero.
 */
namespace Wreckway.Engine.Rendering;

/// <summary>Our GLSL 330 programs. Positions, normals and the sun are in the game's world frame.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// `texTransform` scales by xy, then offsets by zw: a coordinate of 0.5 with scale 2 and offset
    /// 0.25 becomes 1.25. The normal goes in with w = 0 so that no translation reaches it.
    /// `lightVP` is applied to the world position, not the model one, and the result stays
    /// undivided because the fragment stage divides by w after interpolation.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 texTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// `shadowAt` returns the share of nine neighbouring texels that lie nearer the sun, so 3 of 9
    /// gives 0.33 before the strength scales it; points outside the map count as lit. The bias
    /// grows from 0.0008 facing the sun to 0.0033 edge-on, to stop surfaces shadowing themselves.
    /// Shadow dims the sun and the highlight but not the ambient or rim light. The wrapped diffuse
    /// is still 0.2 at a right angle to the sun and reaches zero at a dot product of -0.25. Unlit
    /// surfaces skip all this yet still get emission and fog, and fog comes last so it covers
    /// emission too.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec4 shading; // x: lit (1) or unlit (0), y: shadow strength, z: glossiness, w: shadow map texel
        uniform vec3 emission;
        out vec4 finalColor;

        float shadowAt(vec3 n)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float slope = 1.0 - clamp(dot(n, -sunDirection), 0.0, 1.0);
            float bias = 0.0008 + 0.0025 * slope;
            float texel = shading.w;
            float dark = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    dark += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r) ? 1.0 : 0.0;
            return dark / 9.0;
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (shading.x > 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -sunDirection;
                // Wrapped diffuse keeps the shadowed side soft, as the art style wants.
                float diffuse = clamp((dot(n, l) + 0.25) / 1.25, 0.0, 1.0);
                float shadow = shading.y > 0.0 ? shadowAt(n) * shading.y : 0.0;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float highlight = shading.z > 0.0 ? pow(max(dot(n, h), 0.0), mix(8.0, 96.0, shading.z)) * shading.z : 0.0;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
                vec3 sun = sunColor * diffuse * (1.0 - shadow);
                color = base.rgb * (ambient + sun) + sunColor * highlight * (1.0 - shadow) + ambientSky * rim;
            }
            color += emission;
            float dist = length(viewPos - fragPosition);
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// For the stored depths to be comparable with `fragLightPos` in the lit shaders, `mvp` here
    /// must amount to `lightVP` times the same model matrix.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant and carries no information; the useful result is the depth the
    /// pipeline writes from `gl_Position`. A shadow lookup therefore has to sample the depth
    /// attachment, not this output.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The raw vertex position serves as the view direction, so the mesh has to be centred on the
    /// camera. Because z is replaced by a fraction of w, the far plane does not cut the mesh,
    /// whatever its size.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragDir;
        void main()
        {
            fragDir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            // Just inside the far plane: drawn after the opaque meshes, it only shades the pixels they left.
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    /// <summary>
    /// The rotation turns only the direction used to sample clouds; the gradient and the sun stay
    /// put. It is in radians, while the `Sky` material's "_Rotation" is in degrees. The four noise
    /// octaves sum to at most 0.9375, so a cover of 0, whose threshold starts at 1.0, gives a clear
    /// sky; at 0.5 clouds build up between 0.5 and 0.85. Adding 0.12 to `up` keeps the division
    /// finite at the horizon, and `fade` hides the stretched clouds there. The sun is added after
    /// the clouds, so they do not dim it.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 cloudColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec2 skyParams; // x: rotation in radians, y: cloud cover
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        float fbm(vec2 p)
        {
            float v = 0.0; float a = 0.5;
            for (int i = 0; i < 4; i++) { v += a * noise(p); p *= 2.03; a *= 0.5; }
            return v;
        }

        void main()
        {
            vec3 d = normalize(fragDir);
            float c = cos(skyParams.x); float s = sin(skyParams.x);
            vec3 r = vec3(c * d.x - s * d.z, d.y, s * d.x + c * d.z);
            float up = d.y;
            vec3 col;
            if (up >= 0.0)
                col = mix(horizonColor, topColor, pow(clamp(up, 0.0, 1.0), 0.55));
            else
                col = mix(horizonColor, groundColor, clamp(-up * 6.0, 0.0, 1.0));
            if (up > 0.0)
            {
                vec2 uv = r.xz / (up + 0.12) * 1.6;
                float n = fbm(uv + vec2(3.1, 1.7));
                float cover = smoothstep(1.0 - skyParams.y, 1.15 - skyParams.y * 0.6, n);
                float fade = smoothstep(0.0, 0.25, up);
                col = mix(col, cloudColor * mix(0.85, 1.05, n), cover * fade * 0.85);
            }
            vec3 toSun = -sunDirection;
            float sd = max(dot(d, toSun), 0.0);
            col += sunColor * (pow(sd, 600.0) * 1.6 + pow(sd, 12.0) * 0.18);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>
    /// The start of every vertex shader that draws textured, tinted quads (billboards, text): the
    /// attributes the renderer binds and what the fragment stage receives. Followed by the shader's own
    /// outputs and its main.
    /// </summary>
    public const string TexturedVertexHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        """ + "\n";

    /// <summary>
    /// The position is passed on untransformed and later compared with `viewPos`, so billboard
    /// vertices must already be in world space and `mvp` must hold no model transform.
    /// </summary>
    public const string BillboardVertex = TexturedVertexHeader + """
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog is linear here, without the easing of the lit shader, and leaves alpha alone. Halfway
    /// through the range, additive light is halved, since mixing in the fog colour would add that
    /// colour to the scene, while blended smoke moves halfway to it.
    /// </summary>
    public const string BillboardFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float f = fogRange.y > fogRange.x ? clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            // Additive light fades out in fog; blended smoke takes the fog colour.
            c.rgb = additive > 0.5 ? c.rgb * (1.0 - f) : mix(c.rgb, fogColor, f);
            finalColor = c;
        }
        """;
}
