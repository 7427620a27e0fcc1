#version 330

out vec4 finalColor;

// only depth is kept
void main()
{
    finalColor = vec4(1.0);
}
