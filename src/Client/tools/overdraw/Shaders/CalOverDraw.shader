shader Hidden/CalOverDraw
tags RenderType=Opaque

// Every drawn layer adds 1/64 to red, whatever the depth: red x 64 is how often a pixel was drawn.
--- pass Opaque
blend One One
zwrite off
ztest always
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
out vec4 o_Color;
void main() { o_Color = vec4(1.0 / 64.0, 0.0, 0.0, 0.0); }

--- pass Transparent
tags RenderType=Transparent
blend One One
zwrite off
ztest always
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
out vec4 o_Color;
void main() { o_Color = vec4(1.0 / 64.0, 0.0, 0.0, 0.0); }

--- pass TransparentCutout
tags RenderType=TransparentCutout
blend One One
zwrite off
ztest always
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
out vec4 o_Color;
void main() { o_Color = vec4(1.0 / 64.0, 0.0, 0.0, 0.0); }
