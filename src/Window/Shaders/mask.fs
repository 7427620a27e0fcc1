#version 330

// rgb: outline colour, a: outline width / 16
uniform vec4 maskColor;

out vec4 finalColor;

void main()
{
    finalColor = maskColor;
}
