# Blends two colour lookup strips: _MainTex and _BlentLutTex mixed by _BlendFactor.
shader Hidden/GorselShader/ImageEffect/LutBlend
property _MainTex texture white
property _BlentLutTex texture white
property _BlendFactor float 0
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
uniform sampler2D _BlentLutTex;
uniform float _BlendFactor;
void main() { finalColor = mix(texture(_MainTex, uv), texture(_BlentLutTex, uv), clamp(_BlendFactor, 0.0, 1.0)); }
