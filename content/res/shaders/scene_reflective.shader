# Reflective stage surfaces (the polished floor and the water strip): _Color mixed with the planar reflection
# "_ReflectTex" by _ReflectStrength, the reflection read at the fragment's own screen position (the reflection
# camera shares the viewer's x and y projection). With _USEDEPTHALPHA_ON the water fades towards _Color where the
# ground below ("_DepthMap", cleared to white far away) is close to the surface.
shader GorselShader/Scene/Reflective
keywords _USEDEPTHALPHA_ON
property _Color color 0.2 0.22 0.25 1
property _ReflectTex texture black
property _DepthMap texture white
property _ReflectStrength range 0.6 0 1
tags RenderType=Opaque
queue 2000
--- pass Base
tags LightMode=ForwardBase
cull back
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 fragClip;
void main() {
    fragClip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = fragClip;
}
--- fragment
#version 330
in vec4 fragClip;
uniform sampler2D _ReflectTex;
uniform sampler2D _DepthMap;
uniform vec4 _Color;
uniform float _ReflectStrength;
out vec4 finalColor;
void main() {
    vec2 uv = fragClip.xy / fragClip.w * 0.5 + 0.5;
    float strength = _ReflectStrength;
#ifdef _USEDEPTHALPHA_ON
    strength *= clamp(texture(_DepthMap, uv).r * 4.0 - 2.0, 0.0, 1.0);
#endif
    vec3 reflected = texture(_ReflectTex, uv).rgb;
    finalColor = vec4(mix(_Color.rgb, reflected, strength), 1.0);
}
