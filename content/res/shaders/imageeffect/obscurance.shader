# Ambient obscurance: 0 from depth, 1 from depth-normals (their depth), _SampleCount spiral samples within _Radius;
# 2 and 3 blur the mask across and down; 4 darkens the image by the mask times _Intensity.
shader Hidden/GorselShader/ImageEffect/Obscurance
keywords USE_CAM_DEPTH
property _MainTex texture white
property _SceneDepthTex texture white
property _CameraDepthTexture texture white
property _CameraDepthNormalsTexture texture white
property _OcclusionTexture texture black
property _Intensity float 1
property _Radius float 0.3
property _Downsample float 1
property _SampleCount float 12
zwrite off
ztest Always
cull off
--- pass FromDepth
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
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraDepthNormalsTexture;
uniform sampler2D _OcclusionTexture;
uniform float _Intensity;
uniform float _Radius;
uniform float _Downsample;
uniform float _SampleCount;
float depthAt(vec2 p) {
#ifdef USE_CAM_DEPTH
    return texture(_CameraDepthTexture, p).r;
#else
    return texture(_SceneDepthTex, p).r;
#endif
}
void main() {
    float d0 = depthAt(uv);
    float occ = 0.0;
    int n = int(clamp(_SampleCount, 1.0, 256.0));
    for (int i = 0; i < 256; i++) {
        if (i >= n) break;
        float a = float(i) * 2.39996;
        float r = _Radius * 0.05 * sqrt((float(i) + 0.5) / float(n));
        vec2 p = uv + vec2(cos(a), sin(a)) * r;
        occ += clamp((d0 - depthAt(p)) * 100.0, 0.0, 1.0);
    }
    finalColor = vec4(occ / float(n), 0.0, 0.0, 1.0);
}
--- pass FromDepthNormals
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
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraDepthNormalsTexture;
uniform sampler2D _OcclusionTexture;
uniform float _Intensity;
uniform float _Radius;
uniform float _Downsample;
uniform float _SampleCount;
float depthAt(vec2 p) {
#ifdef USE_CAM_DEPTH
    return texture(_CameraDepthTexture, p).r;
#else
    return texture(_SceneDepthTex, p).r;
#endif
}
void main() {
    float d0 = texture(_CameraDepthNormalsTexture, uv).b;
    float occ = 0.0;
    int n = int(clamp(_SampleCount, 1.0, 256.0));
    for (int i = 0; i < 256; i++) {
        if (i >= n) break;
        float a = float(i) * 2.39996;
        float r = _Radius * 0.05 * sqrt((float(i) + 0.5) / float(n));
        vec2 p = uv + vec2(cos(a), sin(a)) * r;
        occ += clamp((d0 - depthAt(p)) * 100.0, 0.0, 1.0);
    }
    finalColor = vec4(occ / float(n), 0.0, 0.0, 1.0);
}
--- pass BlurX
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
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraDepthNormalsTexture;
uniform sampler2D _OcclusionTexture;
uniform float _Intensity;
uniform float _Radius;
uniform float _Downsample;
uniform float _SampleCount;
float depthAt(vec2 p) {
#ifdef USE_CAM_DEPTH
    return texture(_CameraDepthTexture, p).r;
#else
    return texture(_SceneDepthTex, p).r;
#endif
}
void main() {
    vec2 d = vec2(1.0, 0.0) * _MainTex_TexelSize.xy;
    float o = texture(_MainTex, uv).r * 0.4 + (texture(_MainTex, uv + d).r + texture(_MainTex, uv - d).r) * 0.3;
    finalColor = vec4(o, 0.0, 0.0, 1.0);
}
--- pass BlurY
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
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraDepthNormalsTexture;
uniform sampler2D _OcclusionTexture;
uniform float _Intensity;
uniform float _Radius;
uniform float _Downsample;
uniform float _SampleCount;
float depthAt(vec2 p) {
#ifdef USE_CAM_DEPTH
    return texture(_CameraDepthTexture, p).r;
#else
    return texture(_SceneDepthTex, p).r;
#endif
}
void main() {
    vec2 d = vec2(0.0, 1.0) * _MainTex_TexelSize.xy;
    float o = texture(_MainTex, uv).r * 0.4 + (texture(_MainTex, uv + d).r + texture(_MainTex, uv - d).r) * 0.3;
    finalColor = vec4(o, 0.0, 0.0, 1.0);
}
--- pass Composite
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
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraDepthNormalsTexture;
uniform sampler2D _OcclusionTexture;
uniform float _Intensity;
uniform float _Radius;
uniform float _Downsample;
uniform float _SampleCount;
float depthAt(vec2 p) {
#ifdef USE_CAM_DEPTH
    return texture(_CameraDepthTexture, p).r;
#else
    return texture(_SceneDepthTex, p).r;
#endif
}
void main() {
    vec4 c = texture(_MainTex, uv);
    float o = texture(_OcclusionTexture, uv).r;
    finalColor = vec4(c.rgb * (1.0 - clamp(o * _Intensity, 0.0, 1.0)), c.a);
}
