#version 330

// A one-pass edge filter (after the well-known luma-edge method): where the luma of the
// neighbourhood changes sharply, blend the pixel with its neighbours along the edge. Cheap on a
// software rasteriser, which shades both sides of a branch: green stands for luma, the four
// neighbours are plain reads without clamping (a read past the border is zero on llvmpipe and
// undefined elsewhere: at worst a border pixel is blended along the border), and the two
// filtered reads of the usual method, a fraction of a pixel either way along the edge, are
// worked out from those same four reads instead of read again.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 sourceTexel;

out vec4 finalColor;

void main()
{
    ivec2 p = ivec2(fragTexCoord / sourceTexel);
    vec3 m = texelFetch(texture0, p, 0).rgb;
    vec3 n = texelFetch(texture0, p + ivec2(0, -1), 0).rgb;
    vec3 s = texelFetch(texture0, p + ivec2(0, 1), 0).rgb;
    vec3 w = texelFetch(texture0, p + ivec2(-1, 0), 0).rgb;
    vec3 e = texelFetch(texture0, p + ivec2(1, 0), 0).rgb;
    float lo = min(m.g, min(min(n.g, s.g), min(w.g, e.g)));
    float hi = max(m.g, max(max(n.g, s.g), max(w.g, e.g)));
    // Along the edge: across the stronger of the two differences.
    vec2 dir = vec2(s.g - n.g, w.g - e.g);
    float reduce = max((n.g + s.g + w.g + e.g) * 0.03125, 1.0 / 128.0);
    vec2 along = min(abs(dir) / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(4.0)) * (1.0 / 6.0);
    vec3 a = m * (1.0 - along.x - along.y) + (0.5 * along.x) * (w + e) + (0.5 * along.y) * (n + s);
    bool edge = hi - lo >= max(0.0312, hi * 0.125);
    finalColor = vec4(edge ? a : m, 1.0);
}
