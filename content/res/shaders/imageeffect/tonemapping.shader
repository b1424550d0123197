# Stand-alone ACES tone mapping of a camera's image with the exposure factor _PostExposure.
shader Hidden/GorselShader/ImageEffect/Tonemapping
property _MainTex texture white
property _PostExposure float 1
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
uniform float _PostExposure;
vec3 aces(vec3 x) { return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0); }
void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(aces(c.rgb * _PostExposure), c.a); }
