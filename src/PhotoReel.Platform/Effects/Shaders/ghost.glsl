#version 330
#include "common.glsl"
// A pale, drained picture haunted by a translucent double drifting around it.
uniform float u_amount; // strength of the haunting (0..1)

void main()
{
    vec2 p = pictureUv();
    float a = clamp(u_amount, 0.0, 1.0);
    float t = uTime;
    vec2 drift = vec2(sin(t * 0.9) * 0.035 + sin(t * 0.37) * 0.02, cos(t * 0.7) * 0.025 - 0.015) * (0.4 + a);
    vec4 src = pic(p);
    vec3 g1 = pic(p + drift).rgb;
    vec3 g2 = pic(p - drift * 0.6 + vec2(0.0, 0.01)).rgb;

    float l = luma(src.rgb);
    // Drained colours, lifted blacks, a cold cast.
    vec3 pale = mix(src.rgb, vec3(l), 0.7 * a + 0.1);
    pale = mix(pale, vec3(0.2, 0.26, 0.3), 0.25 * a) * vec3(0.9, 1.0, 1.05);
    vec3 ghostCol = vec3(luma(g1), luma(g1) * 1.05, luma(g1) * 1.12);
    vec3 ghost2 = vec3(luma(g2)) * vec3(0.85, 1.0, 1.1);
    vec3 outc = mix(pale, screenBlend(pale, ghostCol * 0.9), 0.55 * a + 0.15);
    outc = mix(outc, screenBlend(outc, ghost2 * 0.6), 0.3 * a);
    // Slow breathing of the whole image.
    outc *= 0.92 + 0.08 * sin(t * 1.7);
    emit(outc, src.a);
}
