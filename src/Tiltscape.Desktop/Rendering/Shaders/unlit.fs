#version 330

uniform vec4 baseColor;

out vec4 finalColor;

void main()
{
    finalColor = baseColor;
    finalColor.a *= edgeCoverage();
}
