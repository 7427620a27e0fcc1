#version 330

in vec2 fragTexCoord;

// The row search's result: rgb the nearest silhouette's colour, a (horizontal distance * 16 + width) / 255.
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform int radius;
// the rectangle this pass works in, in texture coordinates (min xy, max zw)
uniform vec4 bounds;

out vec4 finalColor;

// Second half: the nearest silhouette pixel in 2D from the row results above and below, kept when it lies
// within that silhouette's width. Pixels of a silhouette itself stay as they are.
void main()
{
    float here = floor(texture(texture0, fragTexCoord).a * 255.0 + 0.5);
    if (here > 0.0 && here < 16.0) discard;

    float nearest = 1e9;
    vec3 colour = vec3(0.0);
    for (int y = -radius; y <= radius; y++)
    {
        vec2 at = fragTexCoord + vec2(0.0, float(y) * texelSize.y);
        if (at.y < bounds.y || at.y >= bounds.w) continue;
        vec4 row = texture(texture0, at);
        float code = floor(row.a * 255.0 + 0.5);
        if (code <= 0.0) continue;
        float dx = floor(code / 16.0);
        float width = code - dx * 16.0;
        float dist = length(vec2(dx, float(y)));
        if (dist <= width + 0.5 && dist < nearest)
        {
            nearest = dist;
            colour = row.rgb;
        }
    }
    if (nearest > 1e8) discard;
    finalColor = vec4(colour, 1.0);
}
