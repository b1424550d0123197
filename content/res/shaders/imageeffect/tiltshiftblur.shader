# Tilt-shift blur: pass 0 blurs away from a horizontal band at _Blur_Params.x, pass 1 (iris) away from a circle
# round the centre; the blur radius grows to _Blur_Params.w texels over the area _Blur_Params.z, and the mask goes out
# in alpha for the uber pass.
shader Hidden/GorselShader/ImageEffect/TiltShiftBlur
property _MainTex texture white
property _Blur_Params vector 0.5 0 1 5
zwrite off
ztest Always
cull off
--- pass TiltShift
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
--- fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Blur_Params;
const vec2 taps[8] = vec2[8](vec2(1.0, 0.0), vec2(0.707, 0.707), vec2(0.0, 1.0), vec2(-0.707, 0.707), vec2(-1.0, 0.0), vec2(-0.707, -0.707), vec2(0.0, -1.0), vec2(0.707, -0.707));
void main() {
    float mask = clamp((abs(uv.y - _Blur_Params.x) - _Blur_Params.y) * _Blur_Params.z * 2.0, 0.0, 1.0);
    float r = mask * _Blur_Params.w;
    vec4 sum = texture(_MainTex, uv);
    for (int i = 0; i < 8; i++) sum += texture(_MainTex, uv + taps[i] * r * _MainTex_TexelSize.xy);
    finalColor = vec4(sum.rgb / 9.0, mask);
}
--- pass Iris
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
--- fragment
#version 330
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Blur_Params;
const vec2 taps[8] = vec2[8](vec2(1.0, 0.0), vec2(0.707, 0.707), vec2(0.0, 1.0), vec2(-0.707, 0.707), vec2(-1.0, 0.0), vec2(-0.707, -0.707), vec2(0.0, -1.0), vec2(0.707, -0.707));
void main() {
    float mask = clamp((length(uv - vec2(0.5)) - _Blur_Params.y) * _Blur_Params.z * 2.0, 0.0, 1.0);
    float r = mask * _Blur_Params.w;
    vec4 sum = texture(_MainTex, uv);
    for (int i = 0; i < 8; i++) sum += texture(_MainTex, uv + taps[i] * r * _MainTex_TexelSize.xy);
    finalColor = vec4(sum.rgb / 9.0, mask);
}
