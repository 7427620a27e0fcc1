#version 330

#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 baseColor;
uniform vec3 emission;
// sky light; the ground side of a surface gets about half of it
uniform vec3 ambient;
uniform int lightCount;
// xyz: direction the light travels (w = 0) or its position (w = 1)
uniform vec4 lightVector[MAX_LIGHTS];
// rgb: colour times intensity, a: range of a point light
uniform vec4 lightColor[MAX_LIGHTS];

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

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * baseColor;
    vec3 normal = normalize(fragNormal);
    if (!gl_FrontFacing) normal = -normal;

    vec3 light = ambient * mix(0.55, 1.0, normal.y * 0.5 + 0.5);
    for (int i = 0; i < lightCount; i++)
    {
        vec3 toLight;
        float attenuation = 1.0;
        if (lightVector[i].w < 0.5)
        {
            toLight = -normalize(lightVector[i].xyz);
        }
        else
        {
            vec3 offset = lightVector[i].xyz - fragPosition;
            float dist = length(offset);
            toLight = offset / max(dist, 0.0001);
            attenuation = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
            attenuation *= attenuation;
        }
        light += lightColor[i].rgb * max(dot(normal, toLight), 0.0) * attenuation;
    }

    vec3 colour = albedo.rgb * light + emission;
    if (grading.w > 0.5) colour = grade(colour);
    finalColor = vec4(colour, albedo.a);
}
