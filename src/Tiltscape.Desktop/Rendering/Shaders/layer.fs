#version 330

// The layer holds premultiplied colour: it goes over the picture with (one, one minus alpha).
in vec2 uv;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, uv);
    if (c.a <= 0.002)
    {
        discard;
    }
    finalColor = c;
}
