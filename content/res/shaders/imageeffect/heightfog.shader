# Height and depth fog: the world position rebuilt from the scene depth along the frustum corner rays
# (_FrustumCornersRay rows: bottom left, bottom right, top right, top left); HEIGHT_FOG thins with height above
# _FogHeight, DEPTH_FOG runs through start, middle and end distances.
shader Hidden/GorselShader/ImageEffect/HeightFog
keywords HEIGHT_FOG DEPTH_FOG
property _MainTex texture white
property _SceneDepthTex texture white
property _HeightFogDensity float 1
property _HeightFogColor color 1 1 1 1
property _HeightFalloff float 1
property _FogHeight float 0
property _StartDistance float 0
property _FogStart float 0
property _FogMid float 0
property _FogEnd float 0
property _DepthFogColor color 1 1 1 1
property _MidFogDensity float 0
property _InscatterPow float 2
property _ZBufferParams vector 0.3 1000 0 0
property _WorldSpaceCameraPos vector 0 0 0 1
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
uniform sampler2D _SceneDepthTex;
uniform mat4 _FrustumCornersRay;
uniform float _HeightFogDensity;
uniform vec4 _HeightFogColor;
uniform float _HeightFalloff;
uniform float _FogHeight;
uniform float _StartDistance;
uniform float _FogStart;
uniform float _FogMid;
uniform float _FogEnd;
uniform vec4 _DepthFogColor;
uniform float _MidFogDensity;
uniform float _InscatterPow;
uniform vec4 _ZBufferParams;
uniform vec4 _WorldSpaceCameraPos;
void main() {
    vec4 c = texture(_MainTex, uv);
    float d = texture(_SceneDepthTex, uv).r;
    float n = _ZBufferParams.x, f = _ZBufferParams.y;
    float z = 2.0 * n * f / (f + n - (d * 2.0 - 1.0) * (f - n));
    vec3 bottom = mix(_FrustumCornersRay[0].xyz, _FrustumCornersRay[1].xyz, uv.x);
    vec3 top = mix(_FrustumCornersRay[3].xyz, _FrustumCornersRay[2].xyz, uv.x);
    vec3 ray = mix(bottom, top, uv.y);
    vec3 world = _WorldSpaceCameraPos.xyz + ray * z;
    float dist = length(ray * z);
#ifdef HEIGHT_FOG
    float h = exp(-max(world.y - _FogHeight, 0.0) * _HeightFalloff);
    float hf = clamp(_HeightFogDensity * h * max(dist - _StartDistance, 0.0) * 0.01, 0.0, 1.0);
    c.rgb = mix(c.rgb, _HeightFogColor.rgb, pow(hf, 1.0 / max(_InscatterPow, 1.0)));
#endif
#ifdef DEPTH_FOG
    float t1 = clamp((dist - _FogStart) / max(_FogMid - _FogStart, 0.0001), 0.0, 1.0) * _MidFogDensity;
    float t2 = clamp((dist - _FogMid) / max(_FogEnd - _FogMid, 0.0001), 0.0, 1.0);
    c.rgb = mix(c.rgb, _DepthFogColor.rgb, clamp(t1 + t2 * (1.0 - t1), 0.0, 1.0));
#endif
    finalColor = c;
}
