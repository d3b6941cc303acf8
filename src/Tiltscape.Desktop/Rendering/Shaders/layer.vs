#version 330

// A layer drawn over the whole viewport at one depth, so that what is nearer hides it.
in vec3 vertexPosition;

uniform float depth;

out vec2 uv;

void main()
{
    uv = vertexPosition.xy + 0.5;
    gl_Position = vec4(vertexPosition.xy * 2.0, depth, 1.0);
}
