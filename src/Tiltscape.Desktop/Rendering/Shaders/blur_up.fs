#version 330

// Dual-filter upsample: the source doubled with an eight-tap tent, so a strongly reduced blur
// comes back smooth instead of showing the grid of a plain bilinear stretch.
uniform sampler2D texture0;
uniform vec2 targetSize;
uniform vec2 sourceTexel;

out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy / targetSize;
    vec2 h = sourceTexel * 0.5;
    vec4 sum = texture(texture0, uv + vec2(-2.0 * h.x, 0.0));
    sum += texture(texture0, uv + vec2(-h.x, h.y)) * 2.0;
    sum += texture(texture0, uv + vec2(0.0, 2.0 * h.y));
    sum += texture(texture0, uv + vec2(h.x, h.y)) * 2.0;
    sum += texture(texture0, uv + vec2(2.0 * h.x, 0.0));
    sum += texture(texture0, uv + vec2(h.x, -h.y)) * 2.0;
    sum += texture(texture0, uv + vec2(0.0, -2.0 * h.y));
    sum += texture(texture0, uv + vec2(-h.x, -h.y)) * 2.0;
    finalColor = vec4(sum.rgb / 12.0, 1.0);
}
