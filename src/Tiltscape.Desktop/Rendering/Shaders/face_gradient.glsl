// The per-face colour of a gradient box, worked out at its corners: a face is flat and its
// gradient linear, so interpolation gives every pixel the colour it would work out itself, and
// the fragment stage is left with the corner shading and the dither.
uniform vec4 topColor;
uniform vec4 bottomColor;
uniform vec4 frontColor;
uniform vec4 backColor;
uniform vec4 rightColor;
uniform vec4 leftColor;
uniform vec4 backColor1;
uniform vec4 backColor3;
uniform vec4 frontColor1;
uniform vec4 frontColor3;
uniform vec2 backDirection;
uniform float backGradient;
uniform float frontGradient;

out vec3 faceColor;
out vec2 faceCoord;

vec3 linearGradient(vec2 p, vec2 dir, vec3 from, vec3 to)
{
    return mix(from, to, clamp(0.5 - dot(p, dir), 0.0, 1.0));
}

void shadeFace(vec3 position, vec3 n)
{
    vec3 a = abs(n);
    vec3 p = clamp(position, -0.5, 0.5);
    if (a.z >= a.x && a.z >= a.y)
    {
        faceCoord = p.xy;
        if (n.z > 0.0)
        {
            faceColor = backGradient > 0.5 ? linearGradient(p.xy, backDirection, backColor1.rgb, backColor3.rgb) : backColor.rgb;
        }
        else
        {
            faceColor = frontGradient > 0.5 ? linearGradient(p.xy, vec2(0.0, 1.0), frontColor1.rgb, frontColor3.rgb) : frontColor.rgb;
        }
    }
    else if (a.y >= a.x)
    {
        faceCoord = p.xz;
        faceColor = n.y > 0.0 ? topColor.rgb : bottomColor.rgb;
    }
    else
    {
        faceCoord = p.zy;
        faceColor = n.x > 0.0 ? rightColor.rgb : leftColor.rgb;
    }
}
