#version 330
#include "common.glsl"
// A glossy highlight sweeps diagonally across the picture, as over a photo under glass.
uniform float u_intensity; // brightness of the sweep (1 = bright)
uniform float u_speed;     // sweeps per 2.6 s (1 = one sweep, then a pause)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float aspect = r.x / r.y;
    float speed = u_speed == 0.0 ? 1.0 : u_speed;
    float phase = fract(uTime * speed / 2.6 + 0.925);
    // Crosses in the first 85% of the cycle, then rests off the picture for a moment.
    float pos = mix(-0.35, 1.35, phase / 0.85);
    float d = (p.x * aspect * 1.3 + (1.0 - p.y) * 0.55) / (aspect * 1.3 + 0.55);
    float x = d - pos;
    float core = exp(-x * x / (0.012 * 0.012));
    float halo = exp(-x * x / (0.07 * 0.07));
    float echo = exp(-(x + 0.06) * (x + 0.06) / (0.006 * 0.006));
    vec4 src = pic(p);
    // Glass gloss: a touch more contrast everywhere.
    vec3 base = mix(src.rgb, smoothstep(0.0, 1.0, src.rgb), 0.35);
    float shine = (core * 0.75 + halo * 0.35 + echo * 0.45) * max(u_intensity, 0.0);
    vec3 outc = base + vec3(1.0, 0.98, 0.92) * shine * (0.55 + 0.45 * luma(src.rgb));
    emit(outc, src.a);
}
