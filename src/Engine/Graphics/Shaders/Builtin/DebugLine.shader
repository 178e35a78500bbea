shader Engine/DebugLine
queue Overlay
tags RenderType=Transparent

--- pass Forward
tags LightMode=Forward
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest lequal
cull off
--- vertex
out vec4 v_Color;
void main()
{
    v_Color = a_Color;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec4 v_Color;
out vec4 o_Color;
void main() { o_Color = v_Color; }
