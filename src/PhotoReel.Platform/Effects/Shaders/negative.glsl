#version 330
#include "common.glsl"
// Colour negative.
uniform float u_amount; // 0 = untouched, 1 = full negative

void main()
{
    vec4 src = pic(pictureUv());
    emit(mix(src.rgb, 1.0 - src.rgb, clamp(u_amount, 0.0, 1.0)), src.a);
}
