shader Hidden/PostEffect/Blur
property _SourceTex texture black
property _GridSize float 3
property _Spread float 1

--- common
uniform sampler2D _SourceTex;
uniform int _GridSize;
uniform float _Spread;

// A Gaussian of _GridSize taps, _Spread wide, along one axis of the source.
vec4 BlurAlong(vec2 uv, vec2 axis)
{
    int radius = max(_GridSize, 1) / 2;
    float sigma = max(_Spread, 0.1);
    vec4 sum = vec4(0.0);
    float total = 0.0;
    for (int i = -radius; i <= radius; i++)
    {
        float w = exp(-float(i * i) / (2.0 * sigma * sigma));
        sum += texture(_SourceTex, uv + axis * float(i)) * w;
        total += w;
    }
    return sum / total;
}

--- pass Horizontal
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
void main() { o_Color = BlurAlong(v_Uv, vec2(1.0 / float(textureSize(_SourceTex, 0).x), 0.0)); }

--- pass Vertical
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
void main() { o_Color = BlurAlong(v_Uv, vec2(0.0, 1.0 / float(textureSize(_SourceTex, 0).y))); }
