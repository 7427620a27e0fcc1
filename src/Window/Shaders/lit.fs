#version 330

#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 shadowCoord;
in vec3 occlusionCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 baseColor;
uniform vec3 emission;
// sky light; the ground side of a surface gets about half of it
uniform vec3 ambient;
// the directional lights come first; with shadows on, the first one casts them
uniform int directionalCount;
uniform int lightCount;
// xyz: direction the light travels (w = 0) or its position (w = 1)
uniform vec4 lightVector[MAX_LIGHTS];
// rgb: colour times intensity, a: range of a point light
uniform vec4 lightColor[MAX_LIGHTS];
// the shadow light's depth picture, compared in the lookup
uniform sampler2DShadow shadowMap;
uniform int shadowOn;
// the depth picture from straight above: 1 where nothing is over the point, 0 under something
uniform sampler2DShadow occlusionMap;
uniform int occlusionOn;
// the profile's colour grading: x = 2^exposure, y = contrast factor, z = saturation factor, w = 1 when on
uniform vec4 grading;
uniform vec3 gradingTint;

out vec4 finalColor;

vec3 grade(vec3 colour)
{
    colour = clamp(colour, 0.0, 1.0) * grading.x;
    colour = (colour - 0.5) * grading.y + 0.5;
    float luma = dot(colour, vec3(0.2126, 0.7152, 0.0722));
    colour = mix(vec3(luma), colour, grading.z);
    return clamp(colour * gradingTint, 0.0, 1.0);
}

// The share of the shadow light that reaches this point: one lookup compares the four nearest depths and
// blends them, a soft edge about one picture pixel wide. More lookups cost more than they soften.
float sunVisibility()
{
    if (any(lessThan(shadowCoord, vec3(0.0))) || any(greaterThan(shadowCoord, vec3(1.0)))) return 1.0;
    return texture(shadowMap, shadowCoord);
}

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * baseColor;
    vec3 normal = normalize(fragNormal);
    vec3 light = ambient * mix(0.55, 1.0, normal.y * 0.5 + 0.5);
    if (occlusionOn == 1 && all(greaterThanEqual(occlusionCoord, vec3(0.0))) && all(lessThanEqual(occlusionCoord, vec3(1.0))))
        light *= mix(0.45, 1.0, texture(occlusionMap, occlusionCoord));
    for (int i = 0; i < directionalCount; i++)
    {
        float facing = max(dot(normal, -normalize(lightVector[i].xyz)), 0.0);
        if (i == 0 && shadowOn == 1 && facing > 0.0) facing *= sunVisibility();
        light += lightColor[i].rgb * facing;
    }
    for (int i = directionalCount; i < lightCount; i++)
    {
        vec3 offset = lightVector[i].xyz - fragPosition;
        float dist = length(offset);
        float attenuation = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
        light += lightColor[i].rgb * max(dot(normal, offset / max(dist, 0.0001)), 0.0) * attenuation * attenuation;
    }

    vec3 colour = albedo.rgb * light + emission;
    if (grading.w > 0.5) colour = grade(colour);
    finalColor = vec4(colour, albedo.a);
}
