#version 330

// The scene programs' vertex stage for instanced draws: each instance brings its model matrix
// (the engine's left-handed world) and its tint; the view mirrors z for GL.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
layout(location = 10) in vec4 instanceModel0;
layout(location = 11) in vec4 instanceModel1;
layout(location = 12) in vec4 instanceModel2;
layout(location = 13) in vec4 instanceModel3;
layout(location = 14) in vec4 instanceColor;

uniform mat4 viewProjection;

out vec3 worldNormal;
out vec2 uv;
out vec3 objectPosition;
out vec3 objectNormal;
flat out vec4 instanceTint;

void main()
{
    mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
    uv = vertexTexCoord;
    objectPosition = vertexPosition;
    objectNormal = vertexNormal;
    worldNormal = transpose(inverse(mat3(model))) * vertexNormal;
    instanceTint = instanceColor;
    gl_Position = viewProjection * (model * vec4(vertexPosition, 1.0));
#ifdef FACE_GRADIENT
    shadeFace(vertexPosition, vertexNormal);
#endif
}
