#version 330

// A one-pass edge filter (after the well-known luma-edge method): where the luma of the
// neighbourhood changes sharply, blend along the edge; flat areas, most of a picture, pass
// after five unfiltered reads.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 sourceTexel;

out vec4 finalColor;

float luma(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}

void main()
{
    ivec2 size = textureSize(texture0, 0);
    ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - 1);
    ivec2 hi2 = size - 1;
    vec3 m = texelFetch(texture0, p, 0).rgb;
    float lnw = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), hi2), 0).rgb);
    float lne = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), hi2), 0).rgb);
    float lsw = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), hi2), 0).rgb);
    float lse = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), hi2), 0).rgb);
    float lm = luma(m);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    if (hi - lo < max(0.0312, hi * 0.125))
    {
        finalColor = vec4(m, 1.0);
        return;
    }
    vec2 centre = (vec2(p) + 0.5) * sourceTexel;
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * sourceTexel;
    vec3 a = 0.5 * (texture(texture0, centre + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, centre + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, centre - dir * 0.5).rgb + texture(texture0, centre + dir * 0.5).rgb);
    float lb = luma(b);
    finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}
