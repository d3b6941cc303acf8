#version 330

// Texture times tint. Engine images run from the top row; quad uvs from the bottom.
in vec2 uv;

uniform sampler2D texture0;
uniform vec4 baseColor;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * baseColor;
    if (c.a <= 0.002)
    {
        discard;
    }
    finalColor = c;
}
