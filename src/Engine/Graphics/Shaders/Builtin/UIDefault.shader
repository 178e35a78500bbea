shader Engine/UI/Default
queue Transparent
tags RenderType=Transparent
property _Color color 1 1 1 1
property _MainTex texture white
property _ClipRect vector 1 1 0 0

--- common
#include "UI.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;

--- pass UI
tags LightMode=UI
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec2 v_CanvasPosition;
void main()
{
    v_Uv = a_Uv0.xy;
    v_Color = a_Color * _Color;
    v_CanvasPosition = a_Position.xy;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec2 v_CanvasPosition;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color;
    c.a *= UIClipFactor(v_CanvasPosition);
    if (c.a <= 0.001) discard;
    o_Color = c;
}

--- pass UIStencil
tags LightMode=UIStencil
zwrite off
ztest always
cull off
colormask 0
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec2 v_CanvasPosition;
void main()
{
    v_Uv = a_Uv0.xy;
    v_Color = a_Color * _Color;
    v_CanvasPosition = a_Position.xy;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec2 v_CanvasPosition;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color;
    if (c.a * UIClipFactor(v_CanvasPosition) <= 0.001) discard;
    o_Color = c;
}
