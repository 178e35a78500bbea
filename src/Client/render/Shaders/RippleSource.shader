shader Client/RippleSource
queue Transparent

--- pass WaterRipple
tags LightMode=WaterRipple
zwrite off
ztest always
cull off
blend One One
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
out vec4 o_Color;
// Marks where the object touches the water in the ripple camera's view.
void main() { o_Color = vec4(1.0); }
