# Fast approximate anti-aliasing: where the luma contrast of the four neighbours passes the threshold the pixel is
# blended along the edge; FXAA_LOW uses a higher threshold and a shorter blend.
shader Hidden/GorselShader/ImageEffect/FXAA
keywords FXAA FXAA_LOW
property _MainTex texture white
zwrite off
ztest Always
cull off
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
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main() {
    vec2 t = _MainTex_TexelSize.xy;
    vec4 m = texture(_MainTex, uv);
    float lm = luma(m.rgb);
    float ln = luma(texture(_MainTex, uv + vec2(0.0, t.y)).rgb), ls = luma(texture(_MainTex, uv - vec2(0.0, t.y)).rgb);
    float le = luma(texture(_MainTex, uv + vec2(t.x, 0.0)).rgb), lw = luma(texture(_MainTex, uv - vec2(t.x, 0.0)).rgb);
    float range = max(max(ln, ls), max(max(le, lw), lm)) - min(min(ln, ls), min(min(le, lw), lm));
#ifdef FXAA_LOW
    float threshold = 0.25, reach = 0.5;
#else
    float threshold = 0.125, reach = 1.0;
#endif
    if (range < threshold) { finalColor = m; return; }
    vec2 dir = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm) ? vec2(t.x, 0.0) : vec2(0.0, t.y);
    vec4 b = (texture(_MainTex, uv + dir * reach) + texture(_MainTex, uv - dir * reach)) * 0.5;
    finalColor = vec4(mix(m.rgb, b.rgb, 0.5), m.a);
}
