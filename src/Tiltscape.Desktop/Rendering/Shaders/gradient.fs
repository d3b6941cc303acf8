#version 330

// A box with a colour per face, usually seen from inside as a background. The back face (+z)
// shades from _BackColor1 to _BackColor3 along a direction turned by _BackColorRotation, the
// front face (-z) from _FrontColor1 (top) to _FrontColor3 (bottom) when those are set: the vertex
// stage works the colours out (face_gradient.glsl). Face corners darken a little so the box reads
// as a room, and a faint dither keeps wide gradients free of bands.
in vec3 faceColor;
in vec2 faceCoord;

out vec4 finalColor;

#ifdef EDGE
in float edgeDistance;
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
    finalColor = vec4(color, 1.0);
#ifdef EDGE
    finalColor.a *= clamp(0.5 - edgeDistance, 0.0, 1.0);
#endif
}
