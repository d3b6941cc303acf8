#version 330

// Lit: the scene's ambient plus one directional light (Lambert).
in vec3 worldNormal;

uniform vec4 baseColor;
uniform vec3 ambientColor;
uniform vec3 lightColor;
// World direction the light travels in (its object's forward axis).
uniform vec3 lightDirection;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(worldNormal);
    float diffuse = max(dot(n, -lightDirection), 0.0);
    finalColor = vec4(baseColor.rgb * (ambientColor + lightColor * diffuse), baseColor.a);
    finalColor.a *= edgeCoverage();
}
