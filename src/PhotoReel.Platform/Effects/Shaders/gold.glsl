#version 330
#include "common.glsl"
// The picture cast in polished gold: brightness mapped to a metal ramp with hot highlights.
uniform float u_intensity; // 0 = untouched, 1 = full gold

vec3 goldRamp(float t)
{
    vec3 c = mix(vec3(0.10, 0.05, 0.01), vec3(0.48, 0.28, 0.06), smoothstep(0.0, 0.3, t));
    c = mix(c, vec3(0.86, 0.62, 0.20), smoothstep(0.25, 0.62, t));
    c = mix(c, vec3(1.00, 0.86, 0.45), smoothstep(0.58, 0.85, t));
    return mix(c, vec3(1.00, 0.98, 0.85), smoothstep(0.86, 1.0, t));
}

void main()
{
    vec2 p = pictureUv();
    vec4 src = pic(p);
    float l = luma(src.rgb);
    // Metal is contrasty: an S curve before the ramp.
    float s = smoothstep(0.0, 1.0, l);
    s = mix(l, s, 0.7);
    // A soft broad sheen across the plate, fixed in place.
    float sheen = exp(-pow((p.x * 0.8 + p.y * 0.45 - 0.55) * 3.2, 2.0)) * 0.12;
    vec3 g = goldRamp(clamp(s + sheen, 0.0, 1.0));
    g += vec3(1.0, 0.85, 0.5) * pow(s, 6.0) * 0.25;
    emit(mix(src.rgb, g, clamp(u_intensity, 0.0, 1.0)), src.a);
}
