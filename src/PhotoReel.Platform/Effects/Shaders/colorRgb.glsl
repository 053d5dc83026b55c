#version 330
#include "common.glsl"
// A coloured filter: each channel scaled by its weight, brightness kept close to the original.
uniform float u_red;
uniform float u_green;
uniform float u_blue;

void main()
{
    vec4 src = pic(pictureUv());
    vec3 w = max(vec3(u_red, u_green, u_blue), 0.0);
    vec3 tinted = src.rgb * w;
    // Gentle gain back toward the original brightness so a strong filter does not just darken.
    float gain = clamp(luma(src.rgb) / max(luma(tinted), 0.02), 1.0, 1.35);
    tinted *= gain;
    tinted = mix(tinted, w * luma(src.rgb), 0.25);
    emit(tinted, src.a);
}
