#version 330

// A box with a colour per face, usually seen from inside as a background. The back face (+z)
// shades from _BackColor1 to _BackColor3 along a direction turned by _BackColorRotation (0..2 is
// a full turn; backDirection is that direction over its corner-to-corner extent, worked out once
// per draw rather than per pixel); the front face (-z) from _FrontColor1 (top) to _FrontColor3 (bottom) when those
// are set. Face corners darken a little so the box reads as a room, and a faint dither keeps
// wide gradients free of bands.
in vec3 objectPosition;
in vec3 objectNormal;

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

out vec4 finalColor;

vec3 linearGradient(vec2 p, vec2 dir, vec3 from, vec3 to)
{
    return mix(from, to, clamp(0.5 - dot(p, dir), 0.0, 1.0));
}

float corner(float v)
{
    return 1.0 - 0.12 * smoothstep(0.32, 0.5, abs(v));
}

void main()
{
    vec3 n = objectNormal;
    vec3 a = abs(n);
    vec3 p = clamp(objectPosition, -0.5, 0.5);
    vec3 color;
    vec2 face;
    if (a.z >= a.x && a.z >= a.y)
    {
        face = p.xy;
        if (n.z > 0.0)
        {
            color = backGradient > 0.5 ? linearGradient(face, backDirection, backColor1.rgb, backColor3.rgb) : backColor.rgb;
        }
        else
        {
            color = frontGradient > 0.5 ? linearGradient(face, vec2(0.0, 1.0), frontColor1.rgb, frontColor3.rgb) : frontColor.rgb;
        }
    }
    else if (a.y >= a.x)
    {
        face = p.xz;
        color = n.y > 0.0 ? topColor.rgb : bottomColor.rgb;
    }
    else
    {
        face = p.zy;
        color = n.x > 0.0 ? rightColor.rgb : leftColor.rgb;
    }
    color *= corner(face.x) * corner(face.y);
    // Interleaved gradient noise: a dither without a sine per pixel.
    float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    color += (noise - 0.5) / 255.0;
    finalColor = vec4(color, 1.0);
}
