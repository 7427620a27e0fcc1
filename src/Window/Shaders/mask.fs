#version 330

// rgb: outline colour, a: outline width in whole pixels / 255
uniform vec4 maskColor;

out vec4 finalColor;

void main()
{
    finalColor = maskColor;
}
