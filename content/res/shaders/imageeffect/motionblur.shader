# Camera motion blur: each pixel's world position rebuilt from depth (_DepthTex, or the camera's depth texture with
# USE_CAM_DEPTH) and the inverse view-projection, projected with the previous frame's view-projection; four samples
# along the screen motion scaled by _BlurSize.
shader Hidden/GorselShader/ImageEffect/MotionBlur
keywords USE_CAM_DEPTH
property _MainTex texture white
property _DepthTex texture white
property _CameraDepthTexture texture white
property _BlurSize float 0.1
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
uniform sampler2D _DepthTex;
uniform sampler2D _CameraDepthTexture;
uniform float _BlurSize;
uniform mat4 _CurrentViewProjectionInverseMatrix;
uniform mat4 _PreviousViewProjectionMatrix;
void main() {
#ifdef USE_CAM_DEPTH
    float depth = texture(_CameraDepthTexture, uv).r;
#else
    float depth = texture(_DepthTex, uv).r;
#endif
    vec4 ndc = vec4(uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    vec4 world = _CurrentViewProjectionInverseMatrix * ndc;
    world /= world.w;
    vec4 prev = _PreviousViewProjectionMatrix * world;
    vec2 velocity = prev.w != 0.0 ? (ndc.xy - prev.xy / prev.w) * 0.5 * _BlurSize : vec2(0.0);
    vec4 c = texture(_MainTex, uv);
    for (int i = 1; i < 4; i++) c += texture(_MainTex, uv + velocity * float(i) * 0.33);
    finalColor = vec4(c.rgb * 0.25, 1.0);
}
