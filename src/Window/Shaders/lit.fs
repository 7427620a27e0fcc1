#version 330

// Each view's features are fixed when its variant is built (see the window's lit shader): the software
// renderer runs both sides of a branch and a loop's body at least once, so what a view lacks is left out.
// DIRECTIONAL_LIGHTS, POINT_LIGHTS: how many of each; SHADOWS, OCCLUSION, GRADING, TEXTURED: 1 or 0.
#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
#if SHADOWS
in vec3 shadowCoord;
#endif
#if OCCLUSION
in vec3 occlusionCoord;
#endif

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 baseColor;
uniform vec3 emission;
// sky light; the ground side of a surface gets about half of it
uniform vec3 ambient;
// the directional lights come first; with shadows on, the first one casts them
// xyz: direction the light travels (w = 0) or its position (w = 1)
uniform vec4 lightVector[MAX_LIGHTS];
// rgb: colour times intensity, a: range of a point light
uniform vec4 lightColor[MAX_LIGHTS];
#if SHADOWS
// the shadow light's depth picture, compared in the lookup
uniform sampler2DShadow shadowMap;
#endif
#if OCCLUSION
// the depth picture from straight above: 1 where nothing is over the point, 0 under something
uniform sampler2DShadow occlusionMap;
#endif
#if GRADING
// the profile's colour grading: x = 2^exposure, y = contrast factor, z = saturation factor
uniform vec4 grading;
uniform vec3 gradingTint;
#endif

out vec4 finalColor;

#if GRADING
vec3 grade(vec3 colour)
{
    colour = clamp(colour, 0.0, 1.0) * grading.x;
    colour = (colour - 0.5) * grading.y + 0.5;
    float luma = dot(colour, vec3(0.2126, 0.7152, 0.0722));
    colour = mix(vec3(luma), colour, grading.z);
    return clamp(colour * gradingTint, 0.0, 1.0);
}
#endif

bool inPicture(vec3 coord)
{
    return all(greaterThanEqual(coord, vec3(0.0))) && all(lessThanEqual(coord, vec3(1.0)));
}

void main()
{
#if TEXTURED
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * baseColor;
#else
    vec4 albedo = colDiffuse * baseColor;
#endif
    vec3 normal = normalize(fragNormal);
    vec3 light = ambient * mix(0.55, 1.0, normal.y * 0.5 + 0.5);
#if OCCLUSION
    if (inPicture(occlusionCoord)) light *= mix(0.45, 1.0, texture(occlusionMap, occlusionCoord));
#endif
    for (int i = 0; i < DIRECTIONAL_LIGHTS; i++)
    {
        float facing = max(dot(normal, -normalize(lightVector[i].xyz)), 0.0);
#if SHADOWS
        // the share of the shadow light that reaches this point: one lookup compares the four nearest
        // depths and blends them, a soft edge about one picture pixel wide
        if (i == 0 && inPicture(shadowCoord)) facing *= texture(shadowMap, shadowCoord);
#endif
        light += lightColor[i].rgb * facing;
    }
    for (int i = DIRECTIONAL_LIGHTS; i < DIRECTIONAL_LIGHTS + POINT_LIGHTS; i++)
    {
        vec3 offset = lightVector[i].xyz - fragPosition;
        float dist = length(offset);
        float attenuation = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
        light += lightColor[i].rgb * max(dot(normal, offset / max(dist, 0.0001)), 0.0) * attenuation * attenuation;
    }

    vec3 colour = albedo.rgb * light + emission;
#if GRADING
    colour = grade(colour);
#endif
    finalColor = vec4(colour, albedo.a);
}
