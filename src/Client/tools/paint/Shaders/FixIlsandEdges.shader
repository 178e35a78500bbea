shader Hidden/FixIlsandEdges
// The seam repair after a texture dab: texels inside the islands (_IlsandMap above one half) keep the painted
// value (the blit source); a texel outside takes the mean of its painted neighbours inside, so bilinear reads at
// the islands' edges do not blend in the background. The map is this copy's target and is never read here.
property _SourceTex texture black
property _IlsandMap texture black

--- common
uniform sampler2D _SourceTex;
uniform sampler2D _IlsandMap;

--- pass Fix
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); v_Uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
in vec2 v_Uv;
out vec4 o;
void main()
{
    ivec2 size = textureSize(_SourceTex, 0);
    ivec2 at = ivec2(gl_FragCoord.xy);
    vec4 c = texelFetch(_SourceTex, at, 0);
    if (texelFetch(_IlsandMap, at, 0).r > 0.5) { o = c; return; }
    vec4 sum = vec4(0.0);
    float n = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            ivec2 p = clamp(at + ivec2(x, y), ivec2(0), size - 1);
            if (texelFetch(_IlsandMap, p, 0).r > 0.5) { sum += texelFetch(_SourceTex, p, 0); n += 1.0; }
        }
    o = n > 0.0 ? sum / n : c;
}
