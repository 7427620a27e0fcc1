#version 330

in vec3 vertexPosition;

uniform mat4 mvp;
// a shift of the whole silhouette in normalised device units
uniform vec2 offset;

void main()
{
    vec4 position = mvp * vec4(vertexPosition, 1.0);
    position.xy += offset * position.w;
    gl_Position = position;
}
