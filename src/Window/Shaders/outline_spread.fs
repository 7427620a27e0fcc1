#version 330

in vec2 fragTexCoord;

// The silhouettes of outlined objects: rgb is the outline colour, a its width in pixels / 255.
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform int radius;
// the rectangle this pass works in, in texture coordinates (min xy, max zw); outside it the mask is stale
uniform vec4 bounds;

out vec4 finalColor;

// First half of a separable distance search: the nearest silhouette pixel along this row, written as
// its colour and, in alpha, (horizontal distance * 16 + width) / 255.
void main()
{
    for (int d = 0; d <= radius; d++)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            vec2 at = fragTexCoord + vec2(float(d * side) * texelSize.x, 0.0);
            if (at.x < bounds.x || at.x >= bounds.z) continue;
            vec4 mask = texture(texture0, at);
            if (mask.a > 0.0)
            {
                float width = floor(mask.a * 255.0 + 0.5);
                finalColor = vec4(mask.rgb, (float(d) * 16.0 + width) / 255.0);
                return;
            }
        }
    }
    finalColor = vec4(0.0);
}
