#version 330

// Texture times tint. Engine images run from the top row; quad uvs from the bottom.
// With SHAPE defined (1 soft disc, 2 glow, 3 ring) the sprite's generated image is worked out
// where it is drawn instead of read: a large sprite then costs a few sums a pixel rather than a
// filtered read, and its edge is as smooth as the formula.
in vec2 uv;

uniform sampler2D texture0;
uniform vec4 baseColor;
#ifdef SHAPE
// The image's softness and ring thickness, as fractions of the radius.
uniform vec2 shape;
#endif

out vec4 finalColor;

#ifdef SHAPE
// 0 at e0, 1 at e1, smooth between, in either order.
float ease(float e0, float e1, float x)
{
    float t = clamp((x - e0) / (e1 - e0), 0.0, 1.0);
    return t * t * (3.0 - 2.0 * t);
}

float coverage()
{
    float r = length(uv * 2.0 - 1.0);
#if SHAPE == 1
    return ease(1.0, 1.0 - shape.x, r);
#elif SHAPE == 2
    return pow(clamp(1.0 - r, 0.0, 1.0), 1.0 + 4.0 * shape.x);
#else
    return ease(shape.y, shape.y * (1.0 - shape.x), abs(r - (1.0 - shape.y)));
#endif
}
#endif

void main()
{
#ifdef SHAPE
    vec4 c = vec4(1.0, 1.0, 1.0, coverage()) * baseColor;
#else
    vec4 c = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * baseColor;
#endif
    if (c.a <= 0.002)
    {
        discard;
    }
    finalColor = c;
}
