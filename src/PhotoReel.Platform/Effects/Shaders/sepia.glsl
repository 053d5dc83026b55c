#version 330
#include "common.glsl"
// Classic sepia print: warm brown monochrome, faded blacks, soft vignette.
uniform float u_amount; // 0 = untouched, 1 = full sepia

void main()
{
    vec2 p = pictureUv();
    vec4 src = pic(p);
    vec3 c = src.rgb;
    vec3 s = vec3(dot(c, vec3(0.393, 0.769, 0.189)), dot(c, vec3(0.349, 0.686, 0.168)), dot(c, vec3(0.272, 0.534, 0.131)));
    s = mix(vec3(0.08, 0.05, 0.02), vec3(1.0, 0.94, 0.82), s * 0.85);
    vec2 d = p - 0.5;
    s *= 1.0 - dot(d, d) * 0.5;
    emit(mix(c, s, clamp(u_amount, 0.0, 1.0)), src.a);
}
