shader Engine/Unlit
queue Geometry
tags RenderType=Opaque
keywords FOG_LINEAR FOG_EXP FOG_EXP2
property _Color color 1 1 1 1
property _MainTex texture white
property _MainTex_ST vector 1 1 0 0

--- common
#include "Fog.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;

--- pass Forward
tags LightMode=Forward
--- vertex
out vec2 v_Uv;
out vec3 v_World;
void main()
{
    v_World = ObjectToWorldPosition(a_Position);
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec2 v_Uv;
in vec3 v_World;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * _Color;
    o_Color = vec4(ApplyFog(c.rgb, distance(v_World, _CameraPosition)), c.a);
}

--- pass ShadowCaster
tags LightMode=ShadowCaster
cull back
--- vertex
#include "Shadows.glsl"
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
