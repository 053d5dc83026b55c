#version 330
#include "common.glsl"
// Heat shimmer: the picture wobbles in fine ripples that rise, stronger near the ground.
uniform float u_speed;     // rise speed (1 = calm air)
uniform float u_intensity; // wobble strength (2 = a clear shimmer, about 7 px)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float t = uTime * u_speed;
    float aspect = r.x / r.y;
    vec2 a = vec2(p.x * aspect, p.y);
    float ground = 0.35 + 0.65 * smoothstep(0.0, 1.0, p.y);
    float n1 = vnoise(vec2(a.x * 22.0, a.y * 14.0 + t * 2.4));
    float n2 = vnoise(vec2(a.x * 45.0 + 7.0, a.y * 30.0 + t * 3.9));
    vec2 off = vec2(n1 - 0.5 + (n2 - 0.5) * 0.5, (n2 - 0.5) * 0.6) * 0.01 * u_intensity * ground;
    vec4 src = pic(p + off);
    // Hot air: slightly warmer, slightly lifted.
    vec3 outc = mix(src.rgb, src.rgb * vec3(1.1, 0.97, 0.82) + vec3(0.05, 0.015, 0.0), 0.45 + 0.4 * ground);
    outc *= 1.0 + (n1 - 0.5) * 0.06 * ground;
    emit(outc, src.a);
}
