shader Effects/Alpha Blended
queue Transparent
tags RenderType=Transparent
keywords FOG_LINEAR FOG_EXP FOG_EXP2
property _TintColor color 0.5 0.5 0.5 0.5
property _Color color 1 1 1 1
property _EmisColor color 0 0 0 0
property _MainTex texture white
property _MainTex_ST vector 1 1 0 0

--- common
#include "Fog.glsl"
#include "Effects.glsl"
uniform vec4 _TintColor;
uniform vec4 _Color;
uniform vec4 _EmisColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;

--- pass Forward
tags LightMode=Forward
blend SrcAlpha OneMinusSrcAlpha
zwrite off
cull off
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec3 v_World;
void main()
{
    v_World = EffectWorldPosition();
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color * _Color * _TintColor * 2.0;
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec3 v_World;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color;
    c.rgb += _EmisColor.rgb * _EmisColor.a * c.a;
    o_Color = vec4(ApplyFog(c.rgb, distance(v_World, _CameraPosition)), c.a);
}
