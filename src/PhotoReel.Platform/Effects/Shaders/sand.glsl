#version 330
#include "common.glsl"
// The picture as if drawn in sand: warm sandy tones, coarse grains and wind ripples.
uniform float u_amount; // 0 = untouched, 1 = full sand

vec3 sandRamp(float t)
{
    vec3 c = mix(vec3(0.30, 0.20, 0.10), vec3(0.70, 0.54, 0.32), smoothstep(0.0, 0.45, t));
    c = mix(c, vec3(0.92, 0.80, 0.58), smoothstep(0.4, 0.8, t));
    return mix(c, vec3(1.0, 0.95, 0.82), smoothstep(0.8, 1.0, t));
}

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    vec2 px = p * r;
    vec4 src = pic(p);
    float l = luma(src.rgb);
    // Grains: pixel sized and a coarser clump, each with its own tone.
    float g1 = hash12(floor(px));
    float g2 = hash12(floor(px / 2.0) + 11.0);
    float grain = (g1 - 0.5) * 0.16 + (g2 - 0.5) * 0.14;
    // Wind ripples across the sand, bent by a slow noise.
    float ripple = sin(px.y * 0.16 + px.x * 0.05 + fbm3(px / 90.0) * 9.0);
    float rip = smoothstep(-0.2, 1.0, ripple) * 0.09 - 0.03;
    vec3 sandy = sandRamp(clamp(l * 0.85 + 0.1 + grain + rip, 0.0, 1.0));
    // A little of the original colour survives, as if the sand were dyed.
    sandy = mix(sandy, sandy * (0.75 + 0.5 * src.rgb / max(l, 0.05)), 0.18);
    sandy *= 0.94 + 0.12 * g1;
    emit(mix(src.rgb, sandy, clamp(u_amount, 0.0, 1.0)), src.a);
}
