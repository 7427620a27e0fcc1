#version 330

in vec2 fragTexCoord;

uniform sampler2D texture0;
// exposure in stops; contrast and saturation from -100 to 100
uniform float exposure;
uniform float contrast;
uniform float saturation;
uniform vec3 tint;

out vec4 finalColor;

void main()
{
    vec3 colour = texture(texture0, fragTexCoord).rgb;
    colour *= exp2(exposure);
    colour = (colour - 0.5) * (1.0 + contrast / 100.0) + 0.5;
    float luma = dot(colour, vec3(0.2126, 0.7152, 0.0722));
    colour = mix(vec3(luma), colour, 1.0 + saturation / 100.0);
    colour *= tint;
    finalColor = vec4(clamp(colour, 0.0, 1.0), 1.0);
}
