#version 330
#include "common.glsl"
// The picture printed on a wooden board: growth rings, fibres and warm tones.
uniform float u_amount; // 0 = untouched, 1 = full wood

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    vec2 px = p * r;
    vec2 a = vec2(p.x * r.x / r.y, p.y);
    vec4 src = pic(p);
    float l = luma(src.rgb);
    // Rings around a far-off heart, pulled along the grain and warped by a slow noise; each ring
    // fades from pale early wood to a thin dark line of late wood.
    vec2 w = a + vec2(fbm3(a * vec2(2.5, 0.7)) * 0.16, 0.0);
    float ring = length((w - vec2(-0.35, 0.45)) * vec2(1.0, 0.28)) * 30.0;
    ring += fbm3(a * vec2(5.0, 0.9)) * 5.0;
    float rf = fract(ring);
    float late = pow(rf, 7.0) + 0.5 * pow(rf, 2.0) * vnoise(vec2(ring, 0.5) * 2.0);
    float fibre = vnoise(vec2(px.x * 0.5, px.y * 0.015 + ring * 0.4));
    vec3 light = vec3(0.82, 0.60, 0.36);
    vec3 dark = vec3(0.38, 0.20, 0.09);
    vec3 woodCol = mix(light, dark, clamp(late * 0.75 + rf * 0.15 + fibre * 0.22, 0.0, 1.0));
    woodCol *= 0.92 + 0.16 * vnoise(vec2(a.x * 3.0, a.y * 0.5) + 3.0);
    // The picture soaks into the wood like a stain.
    vec3 stain = mix(vec3(l), src.rgb, 0.35);
    vec3 outc = woodCol * (0.3 + 1.15 * stain) + vec3(0.04, 0.02, 0.0);
    emit(mix(src.rgb, outc, clamp(u_amount, 0.0, 1.0)), src.a);
}
