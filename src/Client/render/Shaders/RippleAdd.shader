shader Hidden/RippleAdd
property _CurrentRT texture black
property _WaterRippleRT texture black
property _RippleStrength float 0.5

--- common
uniform sampler2D _CurrentRT;
uniform sampler2D _WaterRippleRT;
uniform float _RippleStrength;

--- pass RippleAdd
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
// Pushes the water down where something touches it this step.
void main()
{
    float h = texture(_CurrentRT, v_Uv).r + texture(_WaterRippleRT, v_Uv).r * _RippleStrength;
    o_Color = vec4(h, 0.0, 0.0, 1.0);
}
