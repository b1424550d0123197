# Radial blur: ten samples from each pixel toward the centre (_Blur_Params: centre u, v, sample distance, strength);
# the blend weight grows with the distance from the centre. With SEPARATE_PASS it writes the blurred colour with the
# weight in alpha for the uber pass, else the blended image.
shader Hidden/GorselShader/ImageEffect/RadialBlur
keywords SEPARATE_PASS
property _MainTex texture white
property _Blur_Params vector 0.5 0.5 0.5 4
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
uniform vec4 _Blur_Params;
void main() {
    vec2 dir = _Blur_Params.xy - uv;
    float dist = length(dir);
    vec4 c = texture(_MainTex, uv);
    vec4 sum = c;
    for (int i = 1; i < 10; i++) {
        float s = (float(i) - 5.0) * 0.02 * _Blur_Params.z;
        sum += texture(_MainTex, uv + dir * s);
    }
    sum /= 10.0;
    float t = clamp(dist * _Blur_Params.w, 0.0, 1.0);
#ifdef SEPARATE_PASS
    finalColor = vec4(sum.rgb, t);
#else
    finalColor = mix(c, sum, t);
#endif
}
