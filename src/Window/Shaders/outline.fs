#version 330

in vec2 fragTexCoord;

// The silhouettes of outlined objects: rgb is the outline colour, a its width / 16.
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform int radius;
// the camera's rectangle in texture coordinates (min xy, max zw): silhouettes of a neighbouring view stay out
uniform vec4 bounds;

out vec4 finalColor;

void main()
{
    if (texture(texture0, fragTexCoord).a > 0.0) discard;

    float nearest = 1e9;
    vec3 colour = vec3(0.0);
    for (int y = -radius; y <= radius; y++)
    {
        for (int x = -radius; x <= radius; x++)
        {
            vec2 at = fragTexCoord + vec2(x, y) * texelSize;
            if (any(lessThan(at, bounds.xy)) || any(greaterThanEqual(at, bounds.zw))) continue;
            vec4 mask = texture(texture0, at);
            if (mask.a <= 0.0) continue;
            float dist = length(vec2(x, y));
            if (dist <= mask.a * 16.0 + 0.5 && dist < nearest)
            {
                nearest = dist;
                colour = mask.rgb;
            }
        }
    }
    if (nearest > 1e8) discard;
    finalColor = vec4(colour, 1.0);
}
