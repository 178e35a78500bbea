shader Hidden/PostProcessing/Bloom
property _SourceTex texture black
property _SourceTexLowMip texture black
property _SourceTex_TexelSize vector 1 1 1 1
property _Params vector 0.7 65472 0.9 0.45

--- common
uniform sampler2D _SourceTex;
uniform sampler2D _SourceTexLowMip;
uniform vec4 _SourceTex_TexelSize;
// x: scatter, y: clamp, z: threshold, w: threshold knee
uniform vec4 _Params;

--- pass Prefilter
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
void main()
{
    // A box of four taps a texel apart keeps thin bright lines when the source is more than twice the size.
    vec2 t = _SourceTex_TexelSize.xy;
    vec3 c = 0.25 * (texture(_SourceTex, v_Uv + vec2(-t.x, -t.y)).rgb + texture(_SourceTex, v_Uv + vec2(t.x, -t.y)).rgb
        + texture(_SourceTex, v_Uv + vec2(-t.x, t.y)).rgb + texture(_SourceTex, v_Uv + vec2(t.x, t.y)).rgb);
    c = min(vec3(_Params.y), c);
    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - _Params.z + _Params.w, 0.0, 2.0 * _Params.w);
    soft = soft * soft / (4.0 * _Params.w + 1e-4);
    float contribution = max(soft, brightness - _Params.z) / max(brightness, 1e-4);
    o_Color = vec4(c * contribution, 1.0);
}

--- pass BlurHorizontal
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
void main()
{
    // Reads the level above (twice this size): nine taps two source texels apart.
    float t = _SourceTex_TexelSize.x * 2.0;
    vec3 c = texture(_SourceTex, v_Uv - vec2(t * 4.0, 0.0)).rgb * 0.01621622
        + texture(_SourceTex, v_Uv - vec2(t * 3.0, 0.0)).rgb * 0.05405405
        + texture(_SourceTex, v_Uv - vec2(t * 2.0, 0.0)).rgb * 0.12162162
        + texture(_SourceTex, v_Uv - vec2(t, 0.0)).rgb * 0.19459459
        + texture(_SourceTex, v_Uv).rgb * 0.22702703
        + texture(_SourceTex, v_Uv + vec2(t, 0.0)).rgb * 0.19459459
        + texture(_SourceTex, v_Uv + vec2(t * 2.0, 0.0)).rgb * 0.12162162
        + texture(_SourceTex, v_Uv + vec2(t * 3.0, 0.0)).rgb * 0.05405405
        + texture(_SourceTex, v_Uv + vec2(t * 4.0, 0.0)).rgb * 0.01621622;
    o_Color = vec4(c, 1.0);
}

--- pass BlurVertical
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
void main()
{
    // Same size as the source: five bilinear taps cover the nine-tap kernel.
    float t = _SourceTex_TexelSize.y;
    vec3 c = texture(_SourceTex, v_Uv - vec2(0.0, t * 3.23076923)).rgb * 0.07027027
        + texture(_SourceTex, v_Uv - vec2(0.0, t * 1.38461538)).rgb * 0.31621622
        + texture(_SourceTex, v_Uv).rgb * 0.22702703
        + texture(_SourceTex, v_Uv + vec2(0.0, t * 1.38461538)).rgb * 0.31621622
        + texture(_SourceTex, v_Uv + vec2(0.0, t * 3.23076923)).rgb * 0.07027027;
    o_Color = vec4(c, 1.0);
}

--- pass Upsample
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
void main()
{
    vec3 high = texture(_SourceTex, v_Uv).rgb;
    vec3 low = texture(_SourceTexLowMip, v_Uv).rgb;
    o_Color = vec4(mix(high, low, _Params.x), 1.0);
}
