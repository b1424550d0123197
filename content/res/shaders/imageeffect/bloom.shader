# Bloom and the shared blur: 0 prefilter (soft-knee threshold by _Curve, or a colour threshold with COLOR_THRESHOLD),
# 1 down (4 taps), 2 up (9-tap tent plus _BaseTex), 3 and 4 the Gaussian across and down (_BlurWeight, _BlurOffset:
# the 7-tap linear-sampling kernel), 5 the cheap 3 × 3 tent blur.
shader Hidden/GorselShader/ImageEffect/Bloom
keywords COLOR_THRESHOLD
property _MainTex texture white
property _BaseTex texture black
property _Curve vector 0 0 0 0
property _SampleScale float 1
property _Clamp float 65000
property _ColorBloomThreshold vector 0 0 0 0
zwrite off
ztest Always
cull off
--- pass Prefilter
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
uniform vec4 _Curve;
uniform float _Clamp;
uniform vec4 _ColorBloomThreshold;
void main() {
    vec3 c = min(texture(_MainTex, uv).rgb, vec3(_Clamp));
#ifdef COLOR_THRESHOLD
    finalColor = vec4(max(c - _ColorBloomThreshold.rgb, 0.0), 1.0);
#else
    float br = max(c.r, max(c.g, c.b));
    float rq = clamp(br - _Curve.x, 0.0, _Curve.y);
    rq = _Curve.z * rq * rq;
    c *= max(rq, br - _Curve.w) / max(br, 0.00001);
    finalColor = vec4(c, 1.0);
#endif
}
--- pass Down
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
void main() {
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    vec3 s = texture(_MainTex, uv + d.xy).rgb + texture(_MainTex, uv + d.zy).rgb + texture(_MainTex, uv + d.xw).rgb + texture(_MainTex, uv + d.zw).rgb;
    finalColor = vec4(s * 0.25, 1.0);
}
--- pass Up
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
uniform sampler2D _BaseTex;
uniform vec4 _MainTex_TexelSize;
uniform float _SampleScale;
void main() {
    vec4 d = _MainTex_TexelSize.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * _SampleScale;
    vec3 s = texture(_MainTex, uv - d.xy).rgb;
    s += texture(_MainTex, uv - d.wy).rgb * 2.0;
    s += texture(_MainTex, uv - d.zy).rgb;
    s += texture(_MainTex, uv + d.zw).rgb * 2.0;
    s += texture(_MainTex, uv).rgb * 4.0;
    s += texture(_MainTex, uv + d.xw).rgb * 2.0;
    s += texture(_MainTex, uv + d.zy).rgb;
    s += texture(_MainTex, uv + d.wy).rgb * 2.0;
    s += texture(_MainTex, uv + d.xy).rgb;
    finalColor = vec4(texture(_BaseTex, uv).rgb + s * (1.0 / 16.0), 1.0);
}
--- pass GaussianX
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
uniform float _BlurWeight[4];
uniform float _BlurOffset[4];
void main() {
    vec2 d = vec2(1.0, 0.0) * _MainTex_TexelSize.xy;
    vec4 c = texture(_MainTex, uv) * _BlurWeight[0];
    for (int k = 1; k < 4; k++) {
        c += (texture(_MainTex, uv + d * _BlurOffset[k]) + texture(_MainTex, uv - d * _BlurOffset[k])) * _BlurWeight[k];
    }
    finalColor = c;
}
--- pass GaussianY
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
uniform float _BlurWeight[4];
uniform float _BlurOffset[4];
void main() {
    vec2 d = vec2(0.0, 1.0) * _MainTex_TexelSize.xy;
    vec4 c = texture(_MainTex, uv) * _BlurWeight[0];
    for (int k = 1; k < 4; k++) {
        c += (texture(_MainTex, uv + d * _BlurOffset[k]) + texture(_MainTex, uv - d * _BlurOffset[k])) * _BlurWeight[k];
    }
    finalColor = c;
}
--- pass Cheap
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
void main() {
    vec2 t = _MainTex_TexelSize.xy;
    vec4 c = texture(_MainTex, uv) * 4.0;
    c += (texture(_MainTex, uv + vec2(t.x, 0.0)) + texture(_MainTex, uv - vec2(t.x, 0.0))) * 2.0;
    c += (texture(_MainTex, uv + vec2(0.0, t.y)) + texture(_MainTex, uv - vec2(0.0, t.y))) * 2.0;
    c += texture(_MainTex, uv + t) + texture(_MainTex, uv - t);
    c += texture(_MainTex, uv + vec2(t.x, -t.y)) + texture(_MainTex, uv + vec2(-t.x, t.y));
    finalColor = c / 16.0;
}
