#version 330

in vec3 vertexPosition;
// the mesh's model matrix, drawn once per shift; its bottom row, unused by a model matrix, carries the
// shift of the whole silhouette in normalised device units. The window library leaves these attributes
// switched on in the mesh's vertex array, so they sit above every location a mesh's own attributes use.
layout(location = 10) in mat4 instanceTransform;

// view and projection: the model comes with each instance
uniform mat4 mvp;

void main()
{
    mat4 model = instanceTransform;
    vec2 offset = vec2(model[0][3], model[1][3]);
    model[0][3] = 0.0;
    model[1][3] = 0.0;
    vec4 position = mvp * model * vec4(vertexPosition, 1.0);
    position.xy += offset * position.w;
    gl_Position = position;
}
