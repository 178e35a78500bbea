// Engine prelude: vertex inputs, per-draw and per-camera uniforms set by the render pipeline.
#ifdef VERTEX
#ifdef SKINNING_ON
// Skinned variant: the bind-pose attributes are blended by up to four bones of the palette; a_Position,
// a_Normal and a_Tangent read the moved values. This renderer's run in the palette starts at _BoneOffset with
// its object-to-world matrix, and its bones follow.
layout(location = 0) in vec3 a_BindPosition;
layout(location = 1) in vec3 a_BindNormal;
layout(location = 2) in vec4 a_BindTangent;
layout(location = 12) in vec4 a_BoneIndices;
layout(location = 13) in vec4 a_BoneWeights;
layout(std430, binding = 3) readonly buffer BonePalette { mat4 _BonePalette[]; };
#ifdef GL_ARB_shader_draw_parameters
// The draw's base instance carries the offset, so no uniform changes from one skinned draw to the next.
#define _BoneOffset gl_BaseInstanceARB
#else
uniform int _BoneOffset;
#endif
mat4 SkinMatrix()
{
    ivec4 i = ivec4(a_BoneIndices + 0.5) + (_BoneOffset + 1);
    return _BonePalette[i.x] * a_BoneWeights.x + _BonePalette[i.y] * a_BoneWeights.y
         + _BonePalette[i.z] * a_BoneWeights.z + _BonePalette[i.w] * a_BoneWeights.w;
}
#define a_Position ((SkinMatrix() * vec4(a_BindPosition, 1.0)).xyz)
#define a_Normal (mat3(SkinMatrix()) * a_BindNormal)
#define a_Tangent vec4(mat3(SkinMatrix()) * a_BindTangent.xyz, a_BindTangent.w)
#else
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec4 a_Tangent;
#endif
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec4 a_Uv0;
layout(location = 5) in vec4 a_Uv1;
layout(location = 6) in vec4 a_Uv2;
layout(location = 7) in vec4 a_Uv3;
#ifdef INSTANCING_ON
layout(location = 8) in mat4 a_InstanceMatrix;
#define OBJECT_TO_WORLD a_InstanceMatrix
#elif defined(SKINNING_ON)
#define OBJECT_TO_WORLD _BonePalette[_BoneOffset]
#else
uniform mat4 _ObjectToWorld;
#define OBJECT_TO_WORLD _ObjectToWorld
#endif
#endif

uniform mat4 _ViewMatrix;
// The camera's projection ("_ProjectionMatrix" is left to components that publish a camera of their own).
uniform mat4 _CameraProjectionMatrix;
uniform mat4 _ViewProjection;
uniform vec3 _CameraPosition;
// x: 1, y: near, z: far, w: 1 / far
uniform vec4 _ProjectionParams;
// x: width, y: height, z: 1 + 1 / width, w: 1 + 1 / height
uniform vec4 _ScreenParams;
// x: t / 20, y: t, z: 2t, w: 3t
uniform vec4 _Time;
// Seconds since the current scene was loaded, in every component
uniform vec4 _SceneTime;

#ifdef VERTEX
vec3 ObjectToWorldPosition(vec3 p) { return (OBJECT_TO_WORLD * vec4(p, 1.0)).xyz; }
vec3 ObjectToWorldNormal(vec3 n) { return normalize(transpose(inverse(mat3(OBJECT_TO_WORLD))) * n); }
vec4 WorldToClip(vec3 p) { return _ViewProjection * vec4(p, 1.0); }
#endif
