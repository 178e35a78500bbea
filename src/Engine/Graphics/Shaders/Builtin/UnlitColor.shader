shader Unlit/Color
queue Geometry
tags RenderType=Opaque
property _Color color 1 1 1 1

--- common
uniform vec4 _Color;

--- pass Forward
tags LightMode=Forward
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
out vec4 o_Color;
void main() { o_Color = vec4(_Color.rgb, 1.0); }

--- pass DepthOnly
tags LightMode=DepthOnly
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
void main() { }
