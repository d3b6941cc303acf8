#version 330

// A box with a colour per face, usually seen from inside as a background. The back face (+z)
// shades from _BackColor1 to _BackColor3 along a direction turned by _BackColorRotation (0..2 is
// a full turn); the front face (-z) from _FrontColor1 (top) to _FrontColor3 (bottom) when those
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
uniform float backRotation;
uniform float backGradient;
uniform float frontGradient;

out vec4 finalColor;

const float PI = 3.14159265;

vec3 linearGradient(vec2 p, float turns, vec3 from, vec3 to)
{
    float angle = turns * PI;
    vec2 dir = vec2(sin(angle), cos(angle));
    // Corner to corner along dir on a unit square, whatever the angle.
    float extent = abs(dir.x) + abs(dir.y);
    float t = clamp(0.5 - dot(p, dir) / extent, 0.0, 1.0);
    return mix(from, to, t);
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
            color = backGradient > 0.5 ? linearGradient(face, backRotation, backColor1.rgb, backColor3.rgb) : backColor.rgb;
        }
        else
        {
            color = frontGradient > 0.5 ? linearGradient(face, 0.0, frontColor1.rgb, frontColor3.rgb) : frontColor.rgb;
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
    float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
    color += (noise - 0.5) / 255.0;
    finalColor = vec4(color, 1.0);
}
