shader Hidden/RippleShader
property _CurrentRT texture black
property _PrevRT texture black
property _Damping float 0.985

--- common
uniform sampler2D _CurrentRT;
uniform sampler2D _PrevRT;
uniform float _Damping;

--- pass RippleStep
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
// The two-buffer wave equation: next = (sum of the four neighbours) / 2 - previous, damped.
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_CurrentRT, 0));
    float n = texture(_CurrentRT, v_Uv + vec2(0.0, texel.y)).r
            + texture(_CurrentRT, v_Uv - vec2(0.0, texel.y)).r
            + texture(_CurrentRT, v_Uv + vec2(texel.x, 0.0)).r
            + texture(_CurrentRT, v_Uv - vec2(texel.x, 0.0)).r;
    float next = (n * 0.5 - texture(_PrevRT, v_Uv).r) * _Damping;
    o_Color = vec4(next, 0.0, 0.0, 1.0);
}
