shader Engine/Lit
queue Geometry
tags RenderType=Opaque
keywords MAIN_LIGHT_SHADOWS FOG_LINEAR FOG_EXP FOG_EXP2 _NORMALMAP _SCREEN_SPACE_OCCLUSION LIGHTMAP_ON
property _Color color 1 1 1 1
property _MainTex texture white
property _MainTex_ST vector 1 1 0 0
property _BumpMap texture bump
property _Glossiness float 0.3
property _EmissionColor color 0 0 0 1

--- common
#include "Fog.glsl"
#include "Lighting.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform sampler2D _BumpMap;
uniform float _Glossiness;
uniform vec4 _EmissionColor;
uniform sampler2D _Lightmap;
uniform vec4 _LightmapST;

--- pass Forward
tags LightMode=Forward
--- vertex
out vec2 v_Uv;
out vec3 v_World;
out vec3 v_Normal;
out vec4 v_Tangent;
out vec2 v_LightmapUv;
void main()
{
    v_LightmapUv = a_Uv1.xy * _LightmapST.xy + _LightmapST.zw;
    v_World = ObjectToWorldPosition(a_Position);
    v_Normal = ObjectToWorldNormal(a_Normal);
    v_Tangent = vec4(normalize(mat3(OBJECT_TO_WORLD) * a_Tangent.xyz), a_Tangent.w);
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec2 v_Uv;
in vec3 v_World;
in vec3 v_Normal;
in vec4 v_Tangent;
in vec2 v_LightmapUv;
out vec4 o_Color;
void main()
{
    vec4 albedo = texture(_MainTex, v_Uv) * _Color;
    vec3 n = normalize(v_Normal);
#ifdef _NORMALMAP
    vec3 t = normalize(v_Tangent.xyz - n * dot(n, v_Tangent.xyz));
    vec3 b = cross(n, t) * v_Tangent.w;
    vec3 tn = texture(_BumpMap, v_Uv).xyz * 2.0 - 1.0;
    n = normalize(mat3(t, b, n) * tn);
#endif
#ifdef LIGHTMAP_ON
    // Baked lighting replaces the ambient and main-light terms of a static object.
    vec3 c = albedo.rgb * texture(_Lightmap, v_LightmapUv).rgb + _EmissionColor.rgb;
#else
    vec3 c = ForwardLighting(v_World, n, albedo.rgb, _Glossiness) + _EmissionColor.rgb;
#endif
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), albedo.a);
}

--- pass ShadowCaster
tags LightMode=ShadowCaster
--- vertex
void main() { gl_Position = ShadowCasterClip(ObjectToWorldPosition(a_Position), ObjectToWorldNormal(a_Normal)); }
--- fragment
void main() { }

--- pass DepthOnly
tags LightMode=DepthOnly
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
void main() { }

--- pass DepthNormals
tags LightMode=DepthNormals
--- vertex
out vec3 v_ViewNormal;
void main()
{
    v_ViewNormal = mat3(_ViewMatrix) * ObjectToWorldNormal(a_Normal);
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec3 v_ViewNormal;
out vec4 o_Color;
void main() { o_Color = vec4(normalize(v_ViewNormal) * 0.5 + 0.5, 1.0); }
