#version 330

// A mesh's edges drawn by coverage: each edge is a quad of two vertices on it and two pushed out
// across it in screen space, away from the face that shows there, by three quarters of a pixel. The
// fragment stage shades that face and fades it out by the distance from the edge, so that an
// outline or a fold comes out as smooth as many samples per pixel would make it (a fold is drawn
// twice, each face over the other). An edge whose faces both turn away, or fold too little to
// show, stays a line of no width.
in vec3 vertexPosition;
// The other end of the edge.
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
// The first face's normal; the second face's, and the flags in w (EdgeMesh); the first face's own
// normal at this end, in bytes, for its light.
in vec3 vertexNormal;
in vec4 vertexTangent;
in vec4 vertexColor;
layout(location = 10) in vec4 instanceModel0;
layout(location = 11) in vec4 instanceModel1;
layout(location = 12) in vec4 instanceModel2;
layout(location = 13) in vec4 instanceModel3;
layout(location = 14) in vec4 instanceColor;

uniform mat4 viewProjection;
uniform vec2 pixelSize;
uniform vec4 eyeWorld;

out vec3 worldNormal;
out vec2 uv;
out vec3 objectPosition;
out vec3 objectNormal;
flat out vec4 instanceTint;
// Pixels out from the edge.
out float edgeDistance;

// Faces folding less than this (cosine) show no edge between them where both are seen.
const float foldCosine = 0.87;

void main()
{
    mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
    mat4 mvp = viewProjection * model;
    int flags = int(vertexTangent.w + 0.5);
    bool two = (flags & 1) != 0;
    float outer = float((flags >> 1) & 1);
    vec3 other = vec3(vertexTexCoord, vertexTexCoord2.x);
    vec3 n1 = vertexNormal;
    vec3 n2 = vertexTangent.xyz;
    // The centre of projection in the mesh's space: a point for a perspective, a direction for a
    // parallel projection, and the lens's blend of both alike (eyeWorld, homogeneous).
    mat3 toMesh = inverse(mat3(model));
    vec4 eye = vec4(toMesh * (eyeWorld.xyz - model[3].xyz * eyeWorld.w), eyeWorld.w);
    vec3 toEye = eye.xyz - vertexPosition * eye.w;
    bool front1 = dot(n1, toEye) > 0.0;
    bool front2 = two && dot(n2, toEye) > 0.0;
    // The first face is the one that shows: each edge comes twice, its faces either way round.
    bool outline = front1 && !front2;
    bool fold = two && front1 && front2 && dot(n1, n2) < foldCosine;
    vec3 n = n1;
    float inward = float(((flags >> 2) & 1) * 2 - 1);
    vec3 intoFace = inward * cross(n, other - vertexPosition);

    vec4 p = mvp * vec4(vertexPosition, 1.0);
    vec4 o = mvp * vec4(other, 1.0);
    vec4 f = mvp * vec4(vertexPosition + normalize(intoFace) * length(other - vertexPosition) * 0.25, 1.0);
    vec2 toPixels = 0.5 * pixelSize;
    vec2 sp = p.xy / p.w * toPixels;
    vec2 along = o.xy / o.w * toPixels - sp;
    along = dot(along, along) > 1e-8 ? normalize(along) : vec2(1.0, 0.0);
    vec2 across = vec2(-along.y, along.x);
    // Away from the face that shows.
    float away = dot(f.xy / f.w * toPixels - sp, across) > 0.0 ? -1.0 : 1.0;
    // An edge not drawn stays on its line, so that a vertex whose faces' facing came out the other
    // way by rounding (a face seen almost edge on) spans at most a sliver along it.
    bool drawn = (outline || fold) && p.w > 0.0 && o.w > 0.0;
    float reach = drawn ? 0.75 : 0.0;
    vec2 placed = sp + (across * away - along * 0.5) * (outer * reach);
    edgeDistance = drawn ? outer * reach : 2.0;

    uv = vec2(0.0);
    objectPosition = vertexPosition;
    vec3 shading = vertexColor.xyz * 2.0 - 1.0;
    objectNormal = shading;
    worldNormal = transpose(toMesh) * shading;
    instanceTint = instanceColor;
    // A little nearer than the faces, so that the edge is not lost to the face beside it.
    gl_Position = vec4(placed / toPixels * p.w, p.z - 4e-5 * p.w, p.w);
#ifdef FACE_GRADIENT
    shadeFace(vertexPosition, n);
#endif
}
