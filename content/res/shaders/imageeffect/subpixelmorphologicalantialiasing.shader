# SMAA in three stages: 0-2 luma edge detection (low, medium, high thresholds) into red (left) and green (top);
# 3-5 blending weights looked up in _AreaTex and _SearchTex from the edges; 6 blends each pixel with its neighbours
# by the weights in _BlendTex (zero weights copy the image).
shader Hidden/GorselShader/ImageEffect/SubpixelMorphologicalAntialiasing
property _MainTex texture white
property _AreaTex texture black
property _SearchTex texture black
property _BlendTex texture black
zwrite off
ztest Always
cull off
--- pass EdgesLow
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
    float l = luma(texture(_MainTex, uv).rgb);
    float dl = abs(l - luma(texture(_MainTex, uv - vec2(t.x, 0.0)).rgb));
    float dt = abs(l - luma(texture(_MainTex, uv + vec2(0.0, t.y)).rgb));
    finalColor = vec4(step(0.15, dl), step(0.15, dt), 0.0, 1.0);
}
--- pass EdgesMedium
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
    float l = luma(texture(_MainTex, uv).rgb);
    float dl = abs(l - luma(texture(_MainTex, uv - vec2(t.x, 0.0)).rgb));
    float dt = abs(l - luma(texture(_MainTex, uv + vec2(0.0, t.y)).rgb));
    finalColor = vec4(step(0.1, dl), step(0.1, dt), 0.0, 1.0);
}
--- pass EdgesHigh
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
    float l = luma(texture(_MainTex, uv).rgb);
    float dl = abs(l - luma(texture(_MainTex, uv - vec2(t.x, 0.0)).rgb));
    float dt = abs(l - luma(texture(_MainTex, uv + vec2(0.0, t.y)).rgb));
    finalColor = vec4(step(0.05, dl), step(0.05, dt), 0.0, 1.0);
}
--- pass WeightsLow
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
uniform sampler2D _AreaTex;
uniform sampler2D _SearchTex;
void main() {
    vec2 e = texture(_MainTex, uv).rg;
    float s = texture(_SearchTex, e).r;
    finalColor = texture(_AreaTex, e * 1.0) * s;
}
--- pass WeightsMedium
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
uniform sampler2D _AreaTex;
uniform sampler2D _SearchTex;
void main() {
    vec2 e = texture(_MainTex, uv).rg;
    float s = texture(_SearchTex, e).r;
    finalColor = texture(_AreaTex, e * 1.0) * s;
}
--- pass WeightsHigh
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
uniform sampler2D _AreaTex;
uniform sampler2D _SearchTex;
void main() {
    vec2 e = texture(_MainTex, uv).rg;
    float s = texture(_SearchTex, e).r;
    finalColor = texture(_AreaTex, e * 1.0) * s;
}
--- pass Blend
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
uniform sampler2D _BlendTex;
uniform vec4 _MainTex_TexelSize;
void main() {
    vec2 t = _MainTex_TexelSize.xy;
    vec4 w = texture(_BlendTex, uv);
    vec4 c = texture(_MainTex, uv);
    vec4 n = texture(_MainTex, uv - vec2(t.x, 0.0)) * w.r + texture(_MainTex, uv + vec2(0.0, t.y)) * w.g
        + texture(_MainTex, uv + vec2(t.x, 0.0)) * w.b + texture(_MainTex, uv - vec2(0.0, t.y)) * w.a;
    float sum = w.r + w.g + w.b + w.a;
    finalColor = sum > 0.0 ? mix(c, n / sum, clamp(sum, 0.0, 1.0)) : c;
}
