using Raylib_cs;

namespace Wreckway.Engine.UI;

/// <summary>
/// Draws distance-field glyphs: the fill edge is sharpened to one screen pixel whatever the size, and
/// the outline comes from the same sample at a lower threshold, so a faded label never shows its
/// outline through its fill.
/// </summary>
internal static class TextShader
{
    private const string Vertex = Rendering.ShaderSources.TexturedVertexHeader + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform float outlineEdge;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float aa = max(length(vec2(dFdx(d), dFdy(d))) * 0.7071, 0.0001);
            float fill = smoothstep(0.5 - aa, 0.5 + aa, d);
            float ring = smoothstep(outlineEdge - aa, outlineEdge + aa, d) * outlineColor.a;
            // The fill over its outline as one opaque shape, then faded as a whole.
            float a = fill + ring * (1.0 - fill);
            vec3 rgb = a > 0.0001 ? (fragColor.rgb * fill + outlineColor.rgb * ring * (1.0 - fill)) / a : fragColor.rgb;
            finalColor = vec4(rgb, a * fragColor.a);
        }
        """;

    private static Shader shader;
    private static int outlineColorLoc = -1;
    private static int outlineEdgeLoc = -1;
    private static bool tried;

    /// <summary>Compiles the shader on first use; false when the GPU refused it (the bitmap font is used then).</summary>
    public static bool Available
    {
        get
        {
            if (!tried)
            {
                tried = true;
                var s = Raylib.LoadShaderFromMemory(Vertex, Fragment);
                if (s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault())
                {
                    shader = s;
                    outlineColorLoc = Raylib.GetShaderLocation(s, "outlineColor");
                    outlineEdgeLoc = Raylib.GetShaderLocation(s, "outlineEdge");
                }
                else
                {
                    Core.Log.Warning("The text shader did not compile; text is drawn from bitmap atlases.");
                }
            }
            return shader.Id != 0;
        }
    }

    /// <summary>Starts a run of glyphs; <paramref name="edge"/> is the field value where the outline ends (0.5 = no outline).</summary>
    public static void Begin(System.Numerics.Vector4 outlineColor, float edge)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shader, outlineColorLoc, outlineColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, outlineEdgeLoc, edge, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);
    }

    public static void End() => Raylib.EndShaderMode();

    public static void Unload()
    {
        if (shader.Id != 0)
            Raylib.UnloadShader(shader);
        shader = default;
        tried = false;
    }
}
