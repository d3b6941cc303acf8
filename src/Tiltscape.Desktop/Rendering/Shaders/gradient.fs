#version 330

// A box with a colour per face, usually seen from inside as a background. The back face (+z)
// shades from _BackColor1 to _BackColor3 along a direction turned by _BackColorRotation, the
// front face (-z) from _FrontColor1 (top) to _FrontColor3 (bottom) when those are set: the vertex
// stage works the colours out (face_gradient.glsl). Face corners darken a little so the box reads
// as a room, and a faint dither keeps wide gradients free of bands.
in vec3 faceColor;
in vec2 faceCoord;

out vec4 finalColor;

#ifndef EDGE
// A glow behind every other object, folded in: on where glowOn is 1; rows of the map from the
// picture's device coordinates to the glow's own square; its colour (alpha its strength) and softness.
uniform float glowOn;
uniform vec3 glowRow0;
uniform vec3 glowRow1;
uniform vec3 glowRow2;
uniform vec4 glowColor;
uniform float glowSoftness;
uniform vec4 viewRect;
#endif

float corner(float v)
{
    return 1.0 - 0.12 * smoothstep(0.32, 0.5, abs(v));
}

void main()
{
    vec3 color = faceColor * (corner(faceCoord.x) * corner(faceCoord.y));
    // Interleaved gradient noise: a dither without a sine per pixel.
    float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    color += (noise - 0.5) / 255.0;
#ifndef EDGE
    if (glowOn > 0.5)
    {
        // The glow as its own sprite would draw it over this pixel: its square's point seen here,
        // its falloff from the centre (sprite.fs, SHAPE 2), blended as a sprite blends.
        vec3 device = vec3((gl_FragCoord.xy - viewRect.xy) / viewRect.zw * 2.0 - 1.0, 1.0);
        vec3 q = vec3(dot(glowRow0, device), dot(glowRow1, device), dot(glowRow2, device));
        float r = q.z > 0.0 ? length(2.0 * q.xy / q.z) : 2.0;
        float c = pow(clamp(1.0 - r, 0.0, 1.0), 1.0 + 4.0 * glowSoftness);
        color = mix(color, glowColor.rgb, glowColor.a * c);
    }
#endif
    finalColor = vec4(color, edgeCoverage());
}
