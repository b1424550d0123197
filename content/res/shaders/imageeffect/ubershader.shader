# The stack's one full-screen pass: each effect that prepared it turns on its keyword. In this order: distortion,
# the blur kinds (their texture's alpha is the blend weight), bloom added, ACES tone mapping, the user LUT, the tint
# (multiplied or blended), flares, the vignette; alpha is kept only with KEEP_ALPHA.
shader Hidden/GorselShader/ImageEffect/UberShader
keywords BLOOM BLOOM_LOW MOTION_BLUR RADIAL_BLUR TILT_SHIFT_BLUR DISTORTION COLOR_TINT TINT_BLEND_MODE TONE_MAPPING_ACES USER_LUT VIGNETTE FAKE_FLARE KEEP_ALPHA
property _MainTex texture white
property _BloomTex texture black
property _BlurredTex texture black
property _DistortionTex texture grey
property _UserLut texture white
property _FlareTex texture white
property _Bloom_Settings vector 0 1 0 0
property _TintColor color 1 1 1 1
property _PostExposure float 1
property _UserLut_Params vector 0 0 0 0
property _Vignette_Color color 0 0 0 1
property _Vignette_Center vector 0.5 0.5 0 0
property _Vignette_Settings vector 0 0 0 0
property _Flare_Count float 0
property _Flare_Itensity float 1
property _Distortion_Intensity float 0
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
uniform sampler2D _BloomTex;
uniform sampler2D _BlurredTex;
uniform sampler2D _DistortionTex;
uniform sampler2D _UserLut;
uniform sampler2D _FlareTex;
uniform vec4 _Bloom_Settings;
uniform vec4 _TintColor;
uniform float _PostExposure;
uniform vec4 _UserLut_Params;
uniform vec4 _Vignette_Color;
uniform vec4 _Vignette_Center;
uniform vec4 _Vignette_Settings;
uniform float _Flare_Count;
uniform float _Flare_Itensity;
uniform float _Distortion_Intensity;
uniform vec4 _Flare_LightArr[8];
uniform vec4 _Flare_Color[8];
vec3 aces(vec3 x) { return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0); }
vec3 applyLut(sampler2D lut, vec3 c, vec3 so) {
    c = clamp(c, 0.0, 1.0);
    float z = c.b * so.z;
    float shift = floor(z);
    vec2 p = c.rg * so.z * so.xy + so.xy * 0.5;
    p.x += shift * so.y;
    return mix(texture(lut, p).rgb, texture(lut, p + vec2(so.y, 0.0)).rgb, z - shift);
}
void main() {
    vec2 st = uv;
#ifdef DISTORTION
    st += (texture(_DistortionTex, uv).rg * 2.0 - 1.0) * _Distortion_Intensity * 0.05;
#endif
    vec4 c = texture(_MainTex, st);
#if defined(RADIAL_BLUR) || defined(TILT_SHIFT_BLUR) || defined(MOTION_BLUR)
    vec4 b = texture(_BlurredTex, uv);
    c.rgb = mix(c.rgb, b.rgb, clamp(b.a, 0.0, 1.0));
#endif
#if defined(BLOOM) || defined(BLOOM_LOW)
    c.rgb += texture(_BloomTex, uv).rgb * _Bloom_Settings.x;
#endif
#ifdef TONE_MAPPING_ACES
    c.rgb = aces(c.rgb * _PostExposure);
#endif
#ifdef USER_LUT
    c.rgb = mix(c.rgb, applyLut(_UserLut, c.rgb, _UserLut_Params.xyz), _UserLut_Params.w);
#endif
#ifdef COLOR_TINT
    c.rgb = mix(c.rgb, c.rgb * _TintColor.rgb, _TintColor.a);
#endif
#ifdef TINT_BLEND_MODE
    c.rgb = mix(c.rgb, _TintColor.rgb, _TintColor.a);
#endif
#ifdef FAKE_FLARE
    for (int i = 0; i < 8; i++) {
        if (float(i) >= _Flare_Count) break;
        vec4 l = _Flare_LightArr[i];
        float d = length(uv - l.xy) * l.w * 4.0;
        float f = clamp(1.0 - d, 0.0, 1.0);
        c.rgb += _Flare_Color[i].rgb * _Flare_Color[i].a * _Flare_Itensity * f * f * texture(_FlareTex, (uv - l.xy) * 2.0 + 0.5).rgb;
    }
#endif
#ifdef VIGNETTE
    vec2 d = abs(uv - _Vignette_Center.xy) * _Vignette_Settings.x;
    float v = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _Vignette_Settings.y);
    c.rgb *= mix(_Vignette_Color.rgb, vec3(1.0), v);
#endif
#ifdef KEEP_ALPHA
    finalColor = c;
#else
    finalColor = vec4(c.rgb, 1.0);
#endif
}
