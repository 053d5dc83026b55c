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
    // Rings around a far-off heart, pulled along the grain and warped by a slow noise.
    vec2 w = a + vec2(fbm3(a * vec2(3.0, 0.8)) * 0.12, 0.0);
    float ring = length((w - vec2(-0.35, 0.45)) * vec2(1.0, 0.18)) * 26.0;
    ring += vnoise(a * vec2(6.0, 1.5)) * 1.5;
    float rf = fract(ring);
    float lines = smoothstep(0.0, 0.18, rf) * (1.0 - smoothstep(0.55, 1.0, rf));
    float fibre = vnoise(vec2(px.x * 0.45, px.y * 0.02 + ring * 0.3));
    vec3 light = vec3(0.80, 0.58, 0.34);
    vec3 dark = vec3(0.40, 0.22, 0.10);
    vec3 woodCol = mix(dark, light, lines * 0.75 + fibre * 0.25);
    // The picture soaks into the wood like a stain.
    vec3 stain = mix(vec3(l), src.rgb, 0.35);
    vec3 outc = woodCol * (0.3 + 1.15 * stain) + vec3(0.04, 0.02, 0.0);
    emit(mix(src.rgb, outc, clamp(u_amount, 0.0, 1.0)), src.a);
}
