#version 330

// Lit: the scene's ambient plus one directional light (Lambert).
in vec3 worldNormal;

uniform vec4 baseColor;
uniform vec3 ambientColor;
uniform vec3 lightColor;
// World direction the light travels in (its object's forward axis).
uniform vec3 lightDirection;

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
    vec3 n = normalize(worldNormal);
    float diffuse = max(dot(n, -lightDirection), 0.0);
    finalColor = vec4(baseColor.rgb * (ambientColor + lightColor * diffuse), baseColor.a);
#ifdef STRIP
    finalColor.a *= clamp((stripHalf + 0.75 - abs(stripAcross)) / 1.5, 0.0, 1.0) * stripShare;
#endif
#ifdef EDGE
    finalColor.a *= clamp(0.5 - edgeDistance, 0.0, 1.0);
#endif
}
