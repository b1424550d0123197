# The lit scene shader of models and stage props: a texture times a colour and the vertex colour, lit by
# the scene's directional light and its flat or three-colour ambient, with fog; a highlight unless
# QUALITY_LOW; tone mapping with TONEMAPPING_ON; a fade through _BlendAlpha with the blend state taken from
# _SrcBlend/_DstBlend/_ZWrite; and an outline pass (light mode "Always") that pushes the surface out along
# its smoothed normals by _OutlineWidth (0 draws no outline). Both vertex stages take SKINNED, which the
# renderer defines for skinned meshes: bone indices and weights per vertex and up to 64 bone matrices.
# Baked light: with "_LightmapOn" the light-map texel at the second UV set (through "_LightmapST") replaces
# the direct and ambient light; else with "_ProbeOn" the nearest probe's nine terms give the ambient.
# With VESK_SHADOW_MAP (global, on while the shadow camera runs) the light is shadowed by the shadow map
# "_VeskShadowMapTexture" through "vesk_WorldToShadow", at strength 1 - vesk_LightShadowData.x, fading out
# towards the shadow distance around vesk_ShadowFadeCenterAndType; VESK_SHADOWS_SOFT filters it over 4 taps.
# _SETGRAY_ON (a dragged placement piece) shows the lit colour as its grey (Rec. 601 luma).
shader GorselShader/Scene/Lit
keywords QUALITY_LOW QUALITY_HIGH TONEMAPPING_ON _ALPHATEST_ON _ALPHABLEND_ON VESK_SHADOW_MAP VESK_SHADOWS_SOFT _SETGRAY_ON
property _MainTex texture white
property _Color color 1 1 1 1
property _SpecColor color 0 0 0 1
property _Shininess float 16
property Quality float 0
property _BlendAlpha range 1 0 1
property Tonemapping float 1
property _RainyAdjust range 0 0 1
property _Cutoff range 0.5 0 1
property _SrcBlend float 1
property _DstBlend float 0
property _ZWrite float 1
property _OutlineWidth float 0
property _OutlineColor color 0 0 0 1
tags RenderType=Opaque
queue 2000
--- pass Base
tags LightMode=ForwardBase
blend [_SrcBlend] [_DstBlend]
zwrite [_ZWrite]
cull back
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#ifdef SKINNED
layout(location = 6) in vec4 vertexBoneIds;
layout(location = 7) in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[64];
#endif
out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragLightmapUv;
void main() {
    vec4 position = vec4(vertexPosition, 1.0);
    vec4 normal = vec4(vertexNormal, 0.0);
#ifdef SKINNED
    mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
              + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
    float total = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
    if (total > 0.0) {
        position = skin * position;
        normal = skin * normal;
    }
#endif
    fragWorld = (matModel * position).xyz;
    fragNormal = (matNormal * normal).xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragLightmapUv = vertexTexCoord2;
    gl_Position = mvp * position;
}
--- fragment
#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragLightmapUv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform vec4 _SpecColor;
uniform float _Shininess;
uniform float _BlendAlpha;
uniform float Tonemapping;
uniform float _RainyAdjust;
uniform float _Cutoff;
uniform vec4 _LightDirection;
uniform vec4 _LightColor;
uniform vec4 _AmbientSky;
uniform vec4 _AmbientEquator;
uniform vec4 _AmbientGround;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
uniform sampler2D _Lightmap;
uniform vec4 _LightmapST;
uniform float _LightmapOn;
uniform vec4 _ProbeSH[9];
uniform float _ProbeOn;
out vec4 finalColor;
vec3 safeNormalize(vec3 v) { float l = length(v); return l > 0.00001 ? v / l : vec3(0.0); }
vec3 probeLight(vec3 n) {
    return _ProbeSH[0].rgb * 0.282095 + _ProbeSH[1].rgb * (0.488603 * n.y) + _ProbeSH[2].rgb * (0.488603 * n.z) + _ProbeSH[3].rgb * (0.488603 * n.x)
         + _ProbeSH[4].rgb * (1.092548 * n.x * n.y) + _ProbeSH[5].rgb * (1.092548 * n.y * n.z) + _ProbeSH[6].rgb * (0.315392 * (3.0 * n.z * n.z - 1.0))
         + _ProbeSH[7].rgb * (1.092548 * n.x * n.z) + _ProbeSH[8].rgb * (0.546274 * (n.x * n.x - n.y * n.y));
}
#ifdef VESK_SHADOW_MAP
uniform sampler2DShadow _VeskShadowMapTexture;
uniform mat4 vesk_WorldToShadow;
uniform vec4 vesk_LightShadowData;
uniform vec4 vesk_ShadowFadeCenterAndType;
// 1 where the light reaches the point, 1 - strength where a caster hides it; 1 outside the map.
float veskShadow(vec3 world) {
    vec4 s = vesk_WorldToShadow * vec4(world, 1.0);
    vec3 c = s.xyz / s.w;
    if (c.x < 0.0 || c.x > 1.0 || c.y < 0.0 || c.y > 1.0 || c.z > 1.0) return 1.0;
#ifdef VESK_SHADOWS_SOFT
    vec2 t = 0.5 / vec2(textureSize(_VeskShadowMapTexture, 0));
    float lit = 0.25 * (texture(_VeskShadowMapTexture, vec3(c.xy + vec2(-t.x, -t.y), c.z)) + texture(_VeskShadowMapTexture, vec3(c.xy + vec2(t.x, -t.y), c.z))
                      + texture(_VeskShadowMapTexture, vec3(c.xy + vec2(-t.x, t.y), c.z)) + texture(_VeskShadowMapTexture, vec3(c.xy + vec2(t.x, t.y), c.z)));
#else
    float lit = texture(_VeskShadowMapTexture, c);
#endif
    float shadow = mix(vesk_LightShadowData.x, 1.0, lit);
    float fade = clamp(distance(world, vesk_ShadowFadeCenterAndType.xyz) * vesk_LightShadowData.z + vesk_LightShadowData.w, 0.0, 1.0);
    return clamp(shadow + fade, 0.0, 1.0);
}
#endif
void main() {
    vec4 albedo = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
    vec3 rgb = albedo.rgb * (1.0 - 0.25 * _RainyAdjust);
    vec3 n = safeNormalize(fragNormal);
    vec3 l = _LightDirection.xyz;
    float ndl = max(dot(n, l), 0.0) * _LightDirection.w;
#ifdef VESK_SHADOW_MAP
    ndl *= veskShadow(fragWorld);
#endif
    vec4 ambient = n.y >= 0.0 ? mix(_AmbientEquator, _AmbientSky, n.y) : mix(_AmbientEquator, _AmbientGround, -n.y);
    if (_ProbeOn > 0.5) ambient.rgb = probeLight(n);
    vec3 lit = rgb * (_LightColor.rgb * ndl + ambient.rgb);
    // A light-mapped surface takes its light, direct and ambient, from the baked texture.
    if (_LightmapOn > 0.5) lit = rgb * texture(_Lightmap, fragLightmapUv * _LightmapST.xy + _LightmapST.zw).rgb;
    vec3 eye = _WorldSpaceCameraPos.xyz;
#ifndef QUALITY_LOW
    vec3 h = safeNormalize(l + safeNormalize(eye - fragWorld));
    float power = pow(max(dot(n, h), 0.0), max(_Shininess, 1.0));
    lit += _SpecColor.rgb * (power * (ndl > 0.0 ? 1.0 : 0.0) * _LightDirection.w) * _LightColor.rgb;
#endif
#ifdef TONEMAPPING_ON
    vec3 e = lit * Tonemapping;
    lit = e / (vec3(1.0) + e);
#endif
    if (_FogParams.x > 0.0) {
        float d = distance(eye, fragWorld);
        float k = _FogParams.x == 1.0 ? (_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.00001)
                : _FogParams.x == 2.0 ? exp(-_FogParams.y * d)
                : exp(-(_FogParams.y * d) * (_FogParams.y * d));
        lit = mix(_FogColor.rgb, lit, clamp(k, 0.0, 1.0));
    }
#ifdef _SETGRAY_ON
    lit = vec3(dot(lit, vec3(0.299, 0.587, 0.114)));
#endif
    float alpha = albedo.a * _BlendAlpha;
#ifdef _ALPHATEST_ON
    if (alpha < _Cutoff) discard;
#endif
    finalColor = vec4(lit, alpha);
}
--- pass Outline
tags LightMode=Always
blend One Zero
zwrite on
cull front
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform float _OutlineWidth;
#ifdef SKINNED
layout(location = 6) in vec4 vertexBoneIds;
layout(location = 7) in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[64];
#endif
vec3 safeNormalize(vec3 v) { float l = length(v); return l > 0.00001 ? v / l : vec3(0.0); }
void main() {
    vec4 position = vec4(vertexPosition, 1.0);
    vec4 normal = vec4(vertexNormal, 0.0);
#ifdef SKINNED
    mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
              + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
    float total = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
    if (total > 0.0) {
        position = skin * position;
        normal = skin * normal;
    }
#endif
    gl_Position = mvp * vec4(position.xyz + safeNormalize(normal.xyz) * _OutlineWidth, 1.0);
}
--- fragment
#version 330
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
out vec4 finalColor;
void main() {
    if (_OutlineWidth <= 0.0) discard;
    finalColor = _OutlineColor;
}
