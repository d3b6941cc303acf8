#version 330

// Dual-filter downsample: the source halved with a five-tap tent, smoother than a plain box.
uniform sampler2D texture0;
uniform vec2 targetSize;
uniform vec2 sourceTexel;

out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy / targetSize;
    vec2 h = sourceTexel;
    vec4 sum = texture(texture0, uv) * 4.0;
    sum += texture(texture0, uv - h);
    sum += texture(texture0, uv + h);
    sum += texture(texture0, uv + vec2(h.x, -h.y));
    sum += texture(texture0, uv - vec2(h.x, -h.y));
    finalColor = vec4(sum.rgb / 8.0, 1.0);
}
