shader Hidden/Engine/SubpixelMorphologicalAntialiasing
property _SourceTex texture black
property _SmaaParams vector 0.1 16 0 0

--- common
uniform sampler2D _SourceTex;
uniform sampler2D _SmaaEdgesTex;
uniform sampler2D _SmaaBlendTex;
// x: luma threshold of an edge, y: most pixels an edge is followed each way
uniform vec4 _SmaaParams;

#ifdef VERTEX
out vec2 v_Uv;
void FullscreenTriangle()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
#endif

vec4 Fetch(sampler2D tex, ivec2 p)
{
    return texelFetch(tex, clamp(p, ivec2(0), textureSize(tex, 0) - 1), 0);
}

// r: an edge between the pixel and its left neighbour, g: between the pixel and the one below it.
vec2 Edges(ivec2 p)
{
    ivec2 size = textureSize(_SmaaEdgesTex, 0);
    if (p.x < 0 || p.y < 0 || p.x >= size.x || p.y >= size.y) return vec2(0.0);
    return texelFetch(_SmaaEdgesTex, p, 0).rg;
}

// Offset of the reconstructed edge line at one end of a run: +0.5 when the run turns towards the pixel's
// side there, -0.5 when it turns towards the neighbour's side, 0 without a turn (or with both).
float EndOffset(bool towardsNeighbour, bool towardsPixel)
{
    if (towardsNeighbour == towardsPixel) return 0.0;
    return towardsPixel ? 0.5 : -0.5;
}

// Line offset at position t (0 at the run's start, n at its end) between the two end offsets; a run that
// turns the same way at both ends (a U) is two half-runs meeting at offset 0 in the middle.
float LineOffset(float t, float n, float start, float end)
{
    if (start != 0.0 && start == end)
        return t < n * 0.5 ? start * (1.0 - 2.0 * t / n) : end * (2.0 * t / n - 1.0);
    return mix(start, end, t / n);
}

// Coverage of the pixel by the neighbour's colour (x) and of the neighbour by the pixel's colour (y) for the
// pixel at index i of a run of n pixels along one edge.
vec2 Coverage(float i, float n, float start, float end)
{
    vec2 c = vec2(0.0);
    for (int k = 0; k < 4; k++)
    {
        float x = LineOffset(i + (float(k) + 0.5) * 0.25, n, start, end);
        c += vec2(max(x, 0.0), max(-x, 0.0));
    }
    return c * 0.25;
}

--- pass EdgeDetection
zwrite off
ztest always
cull off
--- vertex
void main() { FullscreenTriangle(); }
--- fragment
out vec4 o_Color;
float Luma(ivec2 p)
{
    vec3 c = clamp(Fetch(_SourceTex, p).rgb, 0.0, 1.0);
    return sqrt(dot(c, vec3(0.2126, 0.7152, 0.0722)));
}
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    float l = Luma(p);
    float left = p.x > 0 && abs(l - Luma(p - ivec2(1, 0))) > _SmaaParams.x ? 1.0 : 0.0;
    float below = p.y > 0 && abs(l - Luma(p - ivec2(0, 1))) > _SmaaParams.x ? 1.0 : 0.0;
    o_Color = vec4(left, below, 0.0, 1.0);
}

--- pass BlendingWeights
zwrite off
ztest always
cull off
--- vertex
void main() { FullscreenTriangle(); }
--- fragment
out vec4 o_Color;
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec2 e = Edges(p);
    int steps = int(_SmaaParams.y);
    vec4 w = vec4(0.0);
    if (e.r > 0.5)
    {
        // A vertical edge on the left: follow it down and up.
        int down = 0, up = 0;
        while (down < steps && Edges(p - ivec2(0, down + 1)).r > 0.5) down++;
        while (up < steps && Edges(p + ivec2(0, up + 1)).r > 0.5) up++;
        ivec2 bottom = p - ivec2(0, down), top = p + ivec2(0, up + 1);
        float start = down < steps ? EndOffset(Edges(bottom - ivec2(1, 0)).g > 0.5, Edges(bottom).g > 0.5) : 0.0;
        float end = up < steps ? EndOffset(Edges(top - ivec2(1, 0)).g > 0.5, Edges(top).g > 0.5) : 0.0;
        w.rg = Coverage(float(down), float(down + up + 1), start, end);
    }
    if (e.g > 0.5)
    {
        // A horizontal edge below: follow it left and right.
        int left = 0, right = 0;
        while (left < steps && Edges(p - ivec2(left + 1, 0)).g > 0.5) left++;
        while (right < steps && Edges(p + ivec2(right + 1, 0)).g > 0.5) right++;
        ivec2 first = p - ivec2(left, 0), last = p + ivec2(right + 1, 0);
        float start = left < steps ? EndOffset(Edges(first - ivec2(0, 1)).r > 0.5, Edges(first).r > 0.5) : 0.0;
        float end = right < steps ? EndOffset(Edges(last - ivec2(0, 1)).r > 0.5, Edges(last).r > 0.5) : 0.0;
        w.ba = Coverage(float(left), float(left + right + 1), start, end);
    }
    o_Color = w;
}

--- pass NeighborhoodBlending
zwrite off
ztest always
cull off
--- vertex
void main() { FullscreenTriangle(); }
--- fragment
out vec4 o_Color;
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 own = Fetch(_SmaaBlendTex, p);
    float fromLeft = own.r;
    float fromBelow = own.b;
    float fromRight = Fetch(_SmaaBlendTex, p + ivec2(1, 0)).g;
    float fromAbove = Fetch(_SmaaBlendTex, p + ivec2(0, 1)).a;
    float total = fromLeft + fromRight + fromBelow + fromAbove;
    vec4 c = Fetch(_SourceTex, p);
    if (total <= 0.0) { o_Color = c; return; }
    float scale = total > 1.0 ? 1.0 / total : 1.0;
    vec4 mixed = Fetch(_SourceTex, p - ivec2(1, 0)) * fromLeft + Fetch(_SourceTex, p + ivec2(1, 0)) * fromRight
        + Fetch(_SourceTex, p - ivec2(0, 1)) * fromBelow + Fetch(_SourceTex, p + ivec2(0, 1)) * fromAbove;
    o_Color = c * (1.0 - total * scale) + mixed * scale;
}
