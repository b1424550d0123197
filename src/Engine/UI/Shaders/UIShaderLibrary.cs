namespace Gorsel.Engine.UI.Shaders;

/// <summary>
/// The GLSL 330 sources of the UI shaders, found by name under "GorselShader/UI/". Every one shares the vertex
/// stage: position already in clip space after the renderer's transform, colour, first UV, the second UV set as
/// "vertexTexCoord2" and the third in the xy of "vertexTangent". Stencil properties ("_Stencil", "_StencilComp", ...) are applied by the renderer as GL
/// stencil state, so every shader here honours them. Keywords arrive as #define lines (one variant per combination).
/// </summary>
public static class UIShaderLibrary
{
    public const string Family = "GorselShader/UI/";
    public const string DefaultName = Family + "Default";
    public const string GrayName = Family + "UIDefaultGray";
    public const string ProgressBarName = Family + "ProgressBar";
    public const string ProgressCircleName = Family + "ProgressCircle";
    public const string OutlineName = Family + "UIOutline";
    public const string VideoAlphaPackedName = Family + "VideoAlphaPacked";
    public const string VideoUnlitName = Family + "VideoUnlitTransparent";
    /// <summary>The shader of raw images showing a camera's render texture (a 3D preview): texture × colour.</summary>
    public const string RenderTargetImageName = "UI/RenderTargetImage";

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragUv1;
        out vec2 fragUv2;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragUv1 = vertexTexCoord2;
            fragUv2 = vertexTangent.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    public const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    /// <summary>A straight bar: "_Progress" 0-1 over the sprite's "_UVRect", with "_ISVERTICAL_ON", "_ISREVERSE_ON" and "IS_SYMMETRY".</summary>
    public const string ProgressBarFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Progress;
        uniform vec4 _UVRect;
        out vec4 finalColor;
        void main()
        {
            vec4 r = _UVRect.z == 0.0 ? vec4(0.0, 0.0, 1.0, 1.0) : _UVRect;
            vec2 local = (fragTexCoord - r.xy) / r.zw;
        #ifdef _ISVERTICAL_ON
            float t = local.y;
        #else
            float t = local.x;
        #endif
        #ifdef _ISREVERSE_ON
            t = 1.0 - t;
        #endif
        #ifdef IS_SYMMETRY
            t = abs(t - 0.5) * 2.0;
        #endif
            if (t > _Progress) discard;
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>A ring filled clockwise from the top up to "_Progress" 0-1, over the sprite's "_UVRect".</summary>
    public const string ProgressCircleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Progress;
        uniform vec4 _UVRect;
        out vec4 finalColor;
        void main()
        {
            vec4 r = _UVRect.z == 0.0 ? vec4(0.0, 0.0, 1.0, 1.0) : _UVRect;
            vec2 d = (fragTexCoord - r.xy) / r.zw - vec2(0.5);
            float a = atan(d.x, d.y) / 6.2831853;
            if (a < 0.0) a += 1.0;
        #ifdef IS_SYMMETRY
            a = (a > 0.5 ? 1.0 - a : a) * 2.0;
        #endif
            if (a > _Progress) discard;
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// Paints "_OutlineColor" where the glyph's neighbourhood within "_OutlineWidth" texels is covered. The quad was
    /// grown past the glyph, so its UVs run over neighbouring glyphs of the atlas: every sample is taken only inside
    /// the glyph's own texture rectangle (second UV set: its minimum, third: its maximum) and counts as empty outside.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragUv1;
        in vec2 fragUv2;
        uniform sampler2D texture0;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        out vec4 finalColor;
        vec4 glyph(vec2 uv, vec2 halfTexel)
        {
            if (any(lessThan(uv, fragUv1)) || any(greaterThan(uv, fragUv2)))
                return vec4(0.0);
            // Half a texel in from the edge, so filtering never blends in the neighbour's texels.
            return texture(texture0, clamp(uv, fragUv1 + halfTexel, max(fragUv1 + halfTexel, fragUv2 - halfTexel)));
        }
        void main()
        {
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 halfTexel = 0.5 / size;
            vec4 c = glyph(fragTexCoord, halfTexel) * fragColor;
            vec2 texel = _OutlineWidth / size;
            float around = 0.0;
            // Three rings, so a thin stroke nearer than the full width is not stepped over.
            for (int r = 1; r <= 3; r++)
            {
                for (int i = 0; i < 8; i++)
                {
                    float ang = float(i) * 0.7853982;
                    around = max(around, glyph(fragTexCoord + vec2(cos(ang), sin(ang)) * texel * (float(r) / 3.0), halfTexel).a);
                }
            }
            vec4 o = vec4(_OutlineColor.rgb, _OutlineColor.a * around * fragColor.a);
            finalColor = mix(o, c, c.a);
        }
        """;

    /// <summary>
    /// A video frame whose "AlphaPack" float (1) says it carries its alpha packed top-bottom: the picture is the top
    /// half, the alpha the grey level of the bottom half at the same place. "AlphaPack" 0 shows the frame as it is.
    /// Rows arrive bottom first, so the top half is v 0.5 to 1.
    /// </summary>
    public const string VideoFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float AlphaPack;
        out vec4 finalColor;
        void main()
        {
            if (AlphaPack > 0.5)
            {
                vec2 uv = vec2(fragTexCoord.x, fragTexCoord.y * 0.5);
                vec3 rgb = texture(texture0, uv + vec2(0.0, 0.5)).rgb;
                float a = texture(texture0, uv).r;
                finalColor = vec4(rgb, a) * fragColor;
            }
            else
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
            }
        }
        """;

    /// <summary>The fragment source of a UI shader by its full name; false for names outside this library.</summary>
    public static bool TryGetFragment(string name, out string fragment)
    {
        fragment = name switch
        {
            DefaultName => DefaultFragment,
            GrayName => GrayFragment,
            ProgressBarName => ProgressBarFragment,
            ProgressCircleName => ProgressCircleFragment,
            OutlineName => OutlineFragment,
            VideoAlphaPackedName or VideoUnlitName => VideoFragment,
            RenderTargetImageName => DefaultFragment,
            _ => string.Empty,
        };
        return fragment.Length > 0;
    }
}
