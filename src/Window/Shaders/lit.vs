#version 330

// SHADOWS and OCCLUSION (1 or 0) are fixed per variant, as in lit.fs.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// how the texture lies: the object's size along each of its mesh's axes, and repeats per metre along the
// texture's width and height; (1, 1, 1) and (1, 1) lay it once across each face
uniform vec3 axisSize;
uniform vec2 textureRepeat;
#if SHADOWS
uniform mat4 lightSpace;
uniform float normalOffset;
#endif
#if OCCLUSION
uniform mat4 occlusionSpace;
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
#if SHADOWS
out vec3 shadowCoord;
#endif
#if OCCLUSION
out vec3 occlusionCoord;
#endif

// how far above a surface, along its normal, the picture from above is asked whether anything is over it
const float OcclusionLift = 0.15;

// Kept small: the software renderer shades vertices on the drawing thread and pixels on all the others.
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragPosition = world.xyz;
    // a face's texture runs along its two axes across the normal (a box's and a plane's layout), weighted
    // by the normal so that a curved surface blends them with no branch
    vec3 across = vertexNormal * vertexNormal / max(dot(vertexNormal, vertexNormal), 1e-8);
    vec2 faceSize = across.z * axisSize.xy + across.y * axisSize.xz + across.x * axisSize.zy;
    fragTexCoord = vertexTexCoord * faceSize * textureRepeat;
    fragNormal = normal;
#if SHADOWS
    shadowCoord = (lightSpace * vec4(world.xyz + normal * normalOffset, 1.0)).xyz;
#endif
#if OCCLUSION
    occlusionCoord = (occlusionSpace * vec4(world.xyz + normal * OcclusionLift, 1.0)).xyz;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
