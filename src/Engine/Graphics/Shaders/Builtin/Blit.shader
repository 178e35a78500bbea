shader Engine/Blit
keywords _LINEAR_TO_SRGB_CONVERSION
property _SourceTex texture black
property _SourceScaleBias vector 1 1 0 0

--- common
uniform sampler2D _SourceTex;
uniform vec4 _SourceScaleBias;

--- pass Blit
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p * _SourceScaleBias.xy + _SourceScaleBias.zw;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_SourceTex, v_Uv);
#ifdef _LINEAR_TO_SRGB_CONVERSION
    c.rgb = mix(c.rgb * 12.92, 1.055 * pow(c.rgb, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c.rgb));
#endif
    o_Color = c;
}
