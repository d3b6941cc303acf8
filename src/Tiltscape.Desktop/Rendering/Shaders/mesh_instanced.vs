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

#ifdef STRIP
// A thin band: each vertex's offset from the band's middle line, and its side (w, -1 or +1).
in vec4 vertexTangent;
// The viewport in pixels.
uniform vec2 pixelSize;
// Pixels from the middle line across the band, half the width drawn, and the share of it covered.
out float stripAcross;
out float stripHalf;
out float stripShare;
#endif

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
#ifdef STRIP
    // Across the band in screen space: at least a pixel wide, its edges shaded over a pixel and
    // a half (so that a gap narrower than a pixel between two bands is not left dark); a band
    // thinner than a pixel gives up its alpha instead of its pixels.
    vec3 middle = vertexPosition - vertexTangent.xyz;
    vec3 along = normalize(cross(vertexNormal, vertexTangent.xyz)) * 0.05;
    vec4 m = viewProjection * (model * vec4(middle, 1.0));
    vec4 t = viewProjection * (model * vec4(middle + along, 1.0));
    vec2 toPixels = 0.5 * pixelSize;
    vec2 ms = m.xy / m.w * toPixels;
    vec2 dir = t.xy / t.w * toPixels - ms;
    dir = dot(dir, dir) > 1e-12 ? normalize(dir) : vec2(1.0, 0.0);
    vec2 across = vec2(-dir.y, dir.x);
    vec2 offset = gl_Position.xy / gl_Position.w * toPixels - ms;
    // Both vertices of a pair see the same side first, so the band never folds onto one side.
    float flip = dot(offset * vertexTangent.w, across) >= 0.0 ? 1.0 : -1.0;
    float halfWidth = abs(dot(offset, across));
    stripHalf = max(halfWidth, 0.5);
    stripShare = halfWidth / stripHalf;
    float reach = stripHalf + 0.75;
    stripAcross = vertexTangent.w * reach;
    vec2 placed = ms + across * (flip * vertexTangent.w * reach);
    gl_Position.xy = placed / toPixels * gl_Position.w;
#endif
#ifdef FACE_GRADIENT
    shadeFace(vertexPosition, vertexNormal);
#endif
}
