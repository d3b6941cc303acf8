#version 330

// One Kawase pass: four bilinear taps on texel corners at a growing distance, each averaging four
// texels; pass i uses distance i + 0.5, so the blur widens with every pass.
uniform sampler2D texture0;
uniform vec2 targetSize;
uniform vec2 sourceTexel;
uniform float distance;

out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy / targetSize;
    vec2 d = sourceTexel * distance;
    vec4 sum = texture(texture0, uv + d);
    sum += texture(texture0, uv - d);
    sum += texture(texture0, uv + vec2(d.x, -d.y));
    sum += texture(texture0, uv - vec2(d.x, -d.y));
    finalColor = vec4(sum.rgb / 4.0, 1.0);
}
