#version 330
#include "common.glsl"
// Four coloured light washes, one from each corner, laid over the picture.
uniform float u_color1Alpha;
uniform float u_color2Alpha;
uniform float u_color3Alpha;
uniform float u_color4Alpha;

const vec3 C1 = vec3(1.00, 0.22, 0.52); // top-left: rose
const vec3 C2 = vec3(1.00, 0.66, 0.12); // top-right: amber
const vec3 C3 = vec3(0.10, 0.55, 1.00); // bottom-left: sky blue
const vec3 C4 = vec3(0.58, 0.18, 1.00); // bottom-right: violet

void main()
{
    vec2 p = pictureUv();
    vec4 src = pic(p);
    // Corner weights fall off smoothly so that each colour owns its corner and they meet in the middle.
    vec2 s = p * p * (3.0 - 2.0 * p);
    float w1 = (1.0 - s.x) * (1.0 - s.y);
    float w2 = s.x * (1.0 - s.y);
    float w3 = (1.0 - s.x) * s.y;
    float w4 = s.x * s.y;
    vec3 col = C1 * w1 + C2 * w2 + C3 * w3 + C4 * w4;
    float a = clamp(u_color1Alpha, 0.0, 1.0) * w1 + clamp(u_color2Alpha, 0.0, 1.0) * w2
            + clamp(u_color3Alpha, 0.0, 1.0) * w3 + clamp(u_color4Alpha, 0.0, 1.0) * w4;
    // Overlay keeps the picture's light and shade; a little screen adds a glow in the corners.
    vec3 tinted = overlayBlend(src.rgb, col);
    tinted = screenBlend(tinted, col * 0.18);
    emit(mix(src.rgb, tinted, clamp(a * 1.15, 0.0, 1.0)), src.a);
}
