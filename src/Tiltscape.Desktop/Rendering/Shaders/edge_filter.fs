#version 330

// A one-pass edge filter (after the well-known luma-edge method): where the luma of the
// neighbourhood changes sharply, blend two reads along the edge. Cheap on a software
// rasteriser, which shades both sides of a branch: green stands for luma, the neighbours are
// plain reads without clamping (a read past the border is zero on llvmpipe and undefined
// elsewhere: at worst a border pixel is blended along the border), and the edge takes two
// filtered reads at level 0 (no level worked out from derivatives).
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 sourceTexel;

out vec4 finalColor;

void main()
{
    ivec2 p = ivec2(fragTexCoord / sourceTexel);
    vec3 m = texelFetch(texture0, p, 0).rgb;
    float lnw = texelFetch(texture0, p + ivec2(-1, -1), 0).g;
    float lne = texelFetch(texture0, p + ivec2(1, -1), 0).g;
    float lsw = texelFetch(texture0, p + ivec2(-1, 1), 0).g;
    float lse = texelFetch(texture0, p + ivec2(1, 1), 0).g;
    float lo = min(m.g, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(m.g, max(max(lnw, lne), max(lsw, lse)));
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-4.0), vec2(4.0)) * sourceTexel;
    vec2 centre = (vec2(p) + 0.5) * sourceTexel;
    vec3 a = 0.5 * (textureLod(texture0, centre - dir * (1.0 / 6.0), 0.0).rgb + textureLod(texture0, centre + dir * (1.0 / 6.0), 0.0).rgb);
    bool edge = hi - lo >= max(0.0312, hi * 0.125);
    finalColor = vec4(edge ? a : m, 1.0);
}
