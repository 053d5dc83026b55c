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

    vec2 a = px / 140.0;
    float rough = fbm3(a * 3.0);
    float pits = hash12(floor(px));
    float vein = 1.0 - abs(2.0 * fbm3(a * 1.2 + 4.0) - 1.0);
    vein = smoothstep(0.9, 1.0, vein);
    // Chisel marks: the tone settles into a few flat steps.
    float tone = l * 0.8 + 0.1;
    tone = mix(tone, (floor(tone * 6.0) + 0.5) / 6.0, 0.35);
    vec3 stoneCol = vec3(0.56, 0.55, 0.52) * (0.5 + 0.75 * tone) * (0.78 + 0.45 * rough);
    stoneCol += (pits - 0.5) * 0.09;
    stoneCol -= vein * 0.12;
    stoneCol += relief * vec3(0.95, 0.95, 0.9);
    emit(mix(src.rgb, stoneCol, clamp(u_amount, 0.0, 1.0)), src.a);
}
