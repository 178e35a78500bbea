shader Engine/Sprite
queue Transparent
tags RenderType=Transparent
keywords FOG_LINEAR FOG_EXP FOG_EXP2
property _Color color 1 1 1 1
property _MainTex texture white

--- common
#include "Fog.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;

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
    v_World = ObjectToWorldPosition(a_Position);
    v_Uv = a_Uv0.xy;
    v_Color = a_Color * _Color;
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
    if (c.a <= 0.001) discard;
    o_Color = vec4(ApplyFog(c.rgb, distance(v_World, _CameraPosition)), c.a);
}
