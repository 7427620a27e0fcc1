#version 330

uniform vec4 outlineColor;
// written in place of the fragment's own depth: 0 marks a silhouette, a hair above 0 draws the contour
uniform float depth;

out vec4 finalColor;

void main()
{
    finalColor = outlineColor;
    gl_FragDepth = depth;
}
