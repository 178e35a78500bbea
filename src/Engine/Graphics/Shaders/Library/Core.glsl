// Engine prelude: vertex inputs, per-draw and per-camera uniforms set by the render pipeline.
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec4 a_Tangent;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec4 a_Uv0;
layout(location = 5) in vec4 a_Uv1;
layout(location = 6) in vec4 a_Uv2;
layout(location = 7) in vec4 a_Uv3;
#ifdef INSTANCING_ON
layout(location = 8) in mat4 a_InstanceMatrix;
#define OBJECT_TO_WORLD a_InstanceMatrix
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

#ifdef VERTEX
vec3 ObjectToWorldPosition(vec3 p) { return (OBJECT_TO_WORLD * vec4(p, 1.0)).xyz; }
vec3 ObjectToWorldNormal(vec3 n) { return normalize(transpose(inverse(mat3(OBJECT_TO_WORLD))) * n); }
vec4 WorldToClip(vec3 p) { return _ViewProjection * vec4(p, 1.0); }
#endif
