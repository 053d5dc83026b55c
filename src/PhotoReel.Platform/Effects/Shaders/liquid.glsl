#version 330
#include "common.glsl"
// The picture under a rippling liquid surface: crossing waves bend it and catch the light.
uniform float u_intensity; // ripple strength (0.5 = clear ripples, about 9 px)
uniform float u_speed;     // wave speed (0.5 = calm)
uniform float u_value3;    // ripple density (0.7 = a few waves across; 2 = many)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float aspect = r.x / r.y;
    vec2 a = vec2(p.x * aspect, p.y);
    float t = uTime * (0.5 + 3.0 * u_speed);
    float f = 20.0 + 40.0 * max(u_value3, 0.0);
    // Three wave trains in different directions plus one from the centre.
    vec2 d1 = normalize(vec2(1.0, 0.6));
    vec2 d2 = normalize(vec2(-0.7, 1.0));
    vec2 d3 = normalize(vec2(0.2, -1.0));
    float w1 = dot(a, d1) * f - t * 1.3;
    float w2 = dot(a, d2) * f * 1.3 - t * 1.1;
    float w3 = dot(a, d3) * f * 0.7 - t * 0.8;
    float rc = length(a - vec2(0.5 * aspect, 0.5)) * f * 1.6 - t * 1.7;
    vec2 grad = d1 * cos(w1) + d2 * cos(w2) * 0.8 + d3 * cos(w3) * 0.6
              + normalize(a - vec2(0.5 * aspect, 0.5) + 1e-4) * cos(rc) * 0.5;
    vec2 off = grad * 0.01 * u_intensity;
    vec4 src = pic(p + vec2(off.x / aspect, off.y));
    // Light catches the wave slopes facing it.
    float highlight = pow(clamp(dot(grad, normalize(vec2(0.6, -0.8))) * 0.35 + 0.5, 0.0, 1.0), 6.0);
    vec3 outc = src.rgb * (0.94 + 0.1 * dot(grad, vec2(0.3, -0.4))) + vec3(0.9, 0.95, 1.0) * highlight * 0.35 * clamp(u_intensity * 2.0, 0.0, 1.0);
    emit(outc, src.a);
}
