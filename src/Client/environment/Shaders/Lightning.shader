shader Environment/Lightning
queue Transparent
tags RenderType=Transparent
property _Color color 0.8 0.85 1 1
property _Evolution float 0
property _Multi float 1
property _Angle float 0
property _Soft float 0

--- common
uniform vec4 _Color;
uniform float _Evolution;
uniform float _Multi;
uniform float _Angle;
uniform float _Soft;

--- pass Forward
tags LightMode=Forward
blend One One
zwrite off
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    v_Uv = a_Uv0.xy;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    // Bright at the start of the strike, fading out; a soft one (the cloud glow) falls off from its centre, turned by the angle.
    float a = radians(_Angle);
    vec2 p = mat2(cos(a), -sin(a), sin(a), cos(a)) * (v_Uv - 0.5);
    float shape = clamp(1.0 - length(p * vec2(1.0, 1.6)) * 2.0, 0.0, 1.0);
    float strength = _Multi * (1.0 - _Evolution) * mix(1.0, shape, _Soft);
    o_Color = vec4(_Color.rgb * strength, 1.0);
}
