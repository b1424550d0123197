# The shadow map's replacement shader (the shadow camera draws every material tagged RenderType=Opaque with
# it): the surface's depth as the light sees it, pushed in along the world normal by vesk_LightShadowBias.z
# (world units) and away from the light by vesk_LightShadowBias.x (clip-space depth units). It draws the
# faces turned away from the light (front faces culled), so the faces the light reaches do not shadow
# themselves. The colour it writes goes nowhere: the shadow map is a depth buffer. The vertex
# stage takes SKINNED, which the renderer defines for skinned meshes, as the lit shader's does.
shader Hidden/GorselShader/ShadowCaster
tags RenderType=Opaque
queue 2000
--- pass Caster
blend One Zero
zwrite on
cull front
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform mat4 matNormal;
uniform vec4 vesk_LightShadowBias;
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
    vec3 world = (matModel * position).xyz - safeNormalize((matNormal * normal).xyz) * vesk_LightShadowBias.z;
    vec4 clip = matProjection * matView * vec4(world, 1.0);
    clip.z += vesk_LightShadowBias.x * clip.w;
    gl_Position = clip;
}
--- fragment
#version 330
out vec4 finalColor;
void main() {
    finalColor = vec4(1.0);
}
