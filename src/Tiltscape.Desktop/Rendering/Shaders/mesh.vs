#version 330

// Shared by every scene program. Positions and normals arrive in the object's own space; the
// world stays left-handed up to the view, which mirrors z for GL.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matNormal;

out vec3 worldNormal;
out vec2 uv;
out vec3 objectPosition;
out vec3 objectNormal;

void main()
{
    uv = vertexTexCoord;
    objectPosition = vertexPosition;
    objectNormal = vertexNormal;
    worldNormal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#ifdef FACE_GRADIENT
    shadeFace(vertexPosition, vertexNormal);
#endif
}
