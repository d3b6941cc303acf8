#version 330

uniform vec4 baseColor;

out vec4 finalColor;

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
}
