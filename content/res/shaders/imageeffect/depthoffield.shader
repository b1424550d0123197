# Depth of field: 0 the circle of confusion from depth (_Distance, _LensCoeff, _MaxCoC; linear depth from
# _ZBufferParams), 1 half-size copy with the CoC in alpha, 2-5 bokeh discs of growing sample counts, 6 a tent post
# filter, 7 the blend of the sharp and the blurred image by CoC (less while _DoFDampInv fades), 8 the CoC as colour.
shader Hidden/GorselShader/ImageEffect/DepthOfField
keywords USE_CAM_DEPTH
property _MainTex texture white
property _CoCTex texture black
property _DepthOfFieldTex texture black
property _SceneDepthTex texture white
property _CameraDepthTexture texture white
property _Distance float 10
property _LensCoeff float 0
property _MaxCoC float 0.01
property _RcpMaxCoC float 100
property _RcpAspect float 1
property _DoFDampInv float 0
property _ZBufferParams vector 0.3 1000 0 0
zwrite off
ztest Always
cull off
--- pass CoCCalculation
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
#ifdef USE_CAM_DEPTH
    float d = texture(_CameraDepthTexture, uv).r;
#else
    float d = texture(_SceneDepthTex, uv).r;
#endif
    float n = _ZBufferParams.x, f = _ZBufferParams.y;
    float z = 2.0 * n * f / (f + n - (d * 2.0 - 1.0) * (f - n));
    float coc = (z - _Distance) * _LensCoeff / max(z, 0.0001);
    coc = clamp(coc * _RcpMaxCoC, -1.0, 1.0);
    finalColor = vec4(coc * 0.5 + 0.5, 0.0, 0.0, 1.0);
}
--- pass DownsampleAndPrefilter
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    finalColor = vec4(texture(_MainTex, uv).rgb, abs(texture(_CoCTex, uv).r * 2.0 - 1.0));
}
--- pass BokehSmallKernel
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    vec4 acc = vec4(0.0);
    for (int i = 0; i < 8; i++) {
        float a = float(i) * 6.2831853 / 8.0;
        vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * _MaxCoC;
        acc += texture(_MainTex, uv + o);
    }
    finalColor = (acc / 8.0 + texture(_MainTex, uv)) * 0.5;
}
--- pass BokehMediumKernel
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    vec4 acc = vec4(0.0);
    for (int i = 0; i < 12; i++) {
        float a = float(i) * 6.2831853 / 12.0;
        vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * _MaxCoC;
        acc += texture(_MainTex, uv + o);
    }
    finalColor = (acc / 12.0 + texture(_MainTex, uv)) * 0.5;
}
--- pass BokehLargeKernel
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    vec4 acc = vec4(0.0);
    for (int i = 0; i < 16; i++) {
        float a = float(i) * 6.2831853 / 16.0;
        vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * _MaxCoC;
        acc += texture(_MainTex, uv + o);
    }
    finalColor = (acc / 16.0 + texture(_MainTex, uv)) * 0.5;
}
--- pass BokehVeryLargeKernel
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    vec4 acc = vec4(0.0);
    for (int i = 0; i < 22; i++) {
        float a = float(i) * 6.2831853 / 22.0;
        vec2 o = vec2(cos(a) * _RcpAspect, sin(a)) * _MaxCoC;
        acc += texture(_MainTex, uv + o);
    }
    finalColor = (acc / 22.0 + texture(_MainTex, uv)) * 0.5;
}
--- pass PostFilter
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-0.5, -0.5, 0.5, 0.5);
    finalColor = (texture(_MainTex, uv + d.xy) + texture(_MainTex, uv + d.zy) + texture(_MainTex, uv + d.xw) + texture(_MainTex, uv + d.zw)) * 0.25;
}
--- pass Combine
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    vec4 sharp = texture(_MainTex, uv);
    vec4 dof = texture(_DepthOfFieldTex, uv);
    float coc = abs(texture(_CoCTex, uv).r * 2.0 - 1.0);
    float t = smoothstep(0.1, 1.0, coc) * (1.0 - _DoFDampInv);
    finalColor = vec4(mix(sharp.rgb, dof.rgb, t), sharp.a);
}
--- pass DebugOverlay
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
uniform sampler2D _CoCTex;
uniform sampler2D _DepthOfFieldTex;
uniform sampler2D _SceneDepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _Distance;
uniform float _LensCoeff;
uniform float _MaxCoC;
uniform float _RcpMaxCoC;
uniform float _RcpAspect;
uniform float _DoFDampInv;
uniform vec4 _ZBufferParams;
void main() {
    float coc = texture(_CoCTex, uv).r * 2.0 - 1.0;
    finalColor = vec4(max(coc, 0.0), max(-coc, 0.0), 0.0, 1.0);
}
