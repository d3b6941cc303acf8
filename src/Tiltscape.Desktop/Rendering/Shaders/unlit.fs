#version 330

uniform vec4 baseColor;

out vec4 finalColor;

#ifdef EDGE
in float edgeDistance;
#endif

#ifdef STRIP
in float stripAcross;
in float stripHalf;
in float stripShare;
#endif

void main()
{
    finalColor = baseColor;
#ifdef STRIP
    finalColor.a *= clamp((stripHalf + 0.75 - abs(stripAcross)) / 1.5, 0.0, 1.0) * stripShare;
#endif
#ifdef EDGE
    finalColor.a *= clamp(0.5 - edgeDistance, 0.0, 1.0);
#endif
}
