# The UI's default shader: a texture times the vertex colour and a tint, optionally grey. The stencil
# properties are the masks' (the renderer sets the stencil test from them), as the built-in one declares.
shader GorselShader/UI/Default
keywords UI_GRAY UI_CLIP
property _MainTex texture white
property _Color color 1 1 1 1
property _Cutoff range 0 0 1
property _Stencil float 0
property _StencilComp float 8
property _StencilOp float 0
property _StencilWriteMask float 255
property _StencilReadMask float 255
property _ColorMask float 15
blend SrcAlpha OneMinusSrcAlpha
zwrite off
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
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
out vec4 finalColor;
void main() {
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
#ifdef UI_GRAY
    c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
#endif
    if (c.a < _Cutoff) discard;
    finalColor = c;
}
