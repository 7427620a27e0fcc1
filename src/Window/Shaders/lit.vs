#version 330

#define MAX_LIGHTS 8

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

// sky light; the ground side of a surface gets about half of it
uniform vec3 ambient;
// the directional lights come first in the light arrays; with shadows on, the first one casts them
uniform int directionalCount;
// xyz: direction the light travels (w = 0) or its position (w = 1)
uniform vec4 lightVector[MAX_LIGHTS];
// rgb: colour times intensity, a: range of a point light
uniform vec4 lightColor[MAX_LIGHTS];
uniform int shadowOn;
uniform mat4 lightSpace;
uniform float normalOffset;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
// ambient plus the directional lights that cast no shadow; directional light is constant over a flat face
out vec3 vertexLight;
// what the shadow-casting light adds where it is not blocked
out vec3 sunLight;
out vec3 shadowCoord;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragNormal = normal;

    vec3 light = ambient * mix(0.55, 1.0, normal.y * 0.5 + 0.5);
    vec3 sun = vec3(0.0);
    for (int i = 0; i < directionalCount; i++)
    {
        vec3 share = lightColor[i].rgb * max(dot(normal, -normalize(lightVector[i].xyz)), 0.0);
        if (i == 0 && shadowOn == 1) sun = share;
        else light += share;
    }
    vertexLight = light;
    sunLight = sun;
    shadowCoord = (lightSpace * vec4(world.xyz + normal * normalOffset, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
