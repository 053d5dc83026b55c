#version 330
#include "common.glsl"
// The flames' heat and the haze's wobble for fire.glsl, worked out on a smaller grid: both vary
// over many pixels, and the noise behind them is most of fire's cost on a software renderer.
// Drawn as a plain rectangle over the field target, so the picture coordinate comes from the
// pixel's place (the target is stored bottom-up, as the picture is).
uniform float u_value1; // flame brightness (1 = normal)
uniform float u_value2; // flame height, as a fraction of the picture (0.35 = a third)
uniform float u_value3; // flame speed (1 = normal)
uniform vec2 u_fieldSize;

void main()
{
    vec2 p = vec2(gl_FragCoord.x / u_fieldSize.x, 1.0 - gl_FragCoord.y / u_fieldSize.y);
    vec2 r = res();
    float height = clamp(u_value2, 0.05, 1.0);
    float speed = u_value3 == 0.0 ? 1.0 : u_value3;
    float t = uTime * speed;
    float aspect = r.x / r.y;
    float up = 1.0 - p.y;

    // Height above the bottom edge: 0 there, 1 at the flames' usual tips; some tongues reach higher.
    float tongues = vnoise(vec2(p.x * aspect * 9.0, t * 0.9));
    float h = up / height / (0.55 + 0.9 * tongues);
    // Turbulence scrolling upward at two rates.
    float n1 = fbm4(vec2(p.x * aspect * 12.0, up * 2.6 / height - t * 1.7));
    float n2 = vnoise(vec2(p.x * aspect * 26.0 + 3.0, up * 6.5 / height - t * 3.6));
    float turb = n1 * 0.75 + n2 * 0.25;
    float flame = (1.0 - h) * 1.15 + (turb - 0.5) * 2.0 * sqrt(clamp(h, 0.0, 1.0)) - 0.12;
    float heat = clamp(clamp(flame, 0.0, 1.0) * max(u_value1, 0.0), 0.0, 1.0);
    float wobble = vnoise(vec2(p.x * 30.0, p.y * 18.0 + t * 4.0));

    // Heat in two bytes (whole 255ths, then the rest), so filtering between cells stays exact.
    float coarse = floor(heat * 255.0) / 255.0;
    finalColor = vec4(coarse, (heat - coarse) * 255.0, wobble, 1.0);
}
