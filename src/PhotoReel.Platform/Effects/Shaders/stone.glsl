#version 330
#include "common.glsl"
// The picture carved in grey stone: rough grain, veins, and edges chiselled into relief.
uniform float u_amount; // 0 = untouched, 1 = full stone

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    vec2 px = p * r;
    vec2 o = 1.6 / r;
    vec4 src = pic(p);
    float l = luma(src.rgb);
    // Relief: light from the top-left on the picture's own edges.
    float lA = luma(pic(p - o).rgb);
    float lB = luma(pic(p + o).rgb);
    float relief = (lA - lB) * 2.2;

    // Rough surface: fine grain over a gentle mottling, and a few thin veins.
    float rough = vnoise(px / 9.0) * 0.6 + vnoise(px / 31.0 + 5.0) * 0.4;
    float mottle = vnoise(px / 170.0 + 11.0);
    float pits = hash12(floor(px));
    float vein = 1.0 - abs(2.0 * vnoise(px / 120.0 + vec2(rough * 0.6, 0.0)) - 1.0);
    vein = smoothstep(0.94, 1.0, vein);
    // Chisel marks: the tone settles partly into a few flat steps.
    float tone = l * 0.9 + 0.05;
    tone = mix(tone, (floor(tone * 7.0) + 0.5) / 7.0, 0.3);
    vec3 grey = vec3(0.58, 0.57, 0.54) * (0.9 + 0.2 * mottle);
    vec3 stoneCol = grey * (0.3 + 0.95 * tone) * (0.82 + 0.3 * rough);
    stoneCol += (pits - 0.5) * 0.07;
    stoneCol -= vein * 0.1;
    stoneCol += relief * vec3(0.95, 0.95, 0.9);
    emit(mix(src.rgb, stoneCol, clamp(u_amount, 0.0, 1.0)), src.a);
}
