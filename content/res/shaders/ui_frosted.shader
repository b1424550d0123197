# Frosted UI panels: the shared blurred copy of the screen behind the panel ("_UT_OpaqueBlurMid", a quarter of the
# screen's size) read at the fragment's own screen position, with the graphic's colour (texture × vertex colour ×
# _Color) laid over it by its alpha; the result is opaque (blend One Zero). With QUALITY_LOW (the shared textures
# are off) the graphic's colour alone is alpha-blended over the screen (the consumer sets _SrcBlend 5, _DstBlend 10).
# The keyword _UT_OPAQUE_BLUR_MID is what makes a panel's consumer ask for the blurred copy. The canvas draws this
# shader as a mesh (tag UIDraw=Mesh), so the global texture and the blend properties reach it.
shader GorselShader/UI/Frosted
keywords _UT_OPAQUE_BLUR_MID QUALITY_HIGH QUALITY_LOW _ALPHABLEND_ON
property _MainTex texture white
property _Color color 1 1 1 1
property _SrcBlend float 1
property _DstBlend float 0
tags UIDraw=Mesh
blend [_SrcBlend] [_DstBlend]
zwrite off
ztest always
cull off
queue 3000
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec4 fragClip;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragClip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = fragClip;
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec4 fragClip;
uniform sampler2D _MainTex;
uniform sampler2D _UT_OpaqueBlurMid;
uniform vec4 _Color;
out vec4 finalColor;
void main() {
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
#ifdef QUALITY_LOW
    finalColor = c;
#else
    vec2 uv = fragClip.xy / fragClip.w * 0.5 + 0.5;
    vec3 behind = texture(_UT_OpaqueBlurMid, uv).rgb;
    finalColor = vec4(mix(behind, c.rgb, c.a), 1.0);
#endif
}
