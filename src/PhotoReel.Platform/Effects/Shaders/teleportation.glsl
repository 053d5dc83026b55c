#version 330
#include "common.glsl"
// Teleporting: a beam sweeps up the picture; around it the picture breaks into glowing cells
// that shrink and rise, and re-forms behind it.
uniform float u_amount; // how much of the picture is mid-teleport (0.3 = a band a third of the height)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    vec2 px = p * r;
    float t = uTime;
    float a = clamp(u_amount, 0.0, 1.0);
    float cellSize = 9.0;
    vec2 cell = floor(px / cellSize);
    vec2 inCell = fract(px / cellSize);
    float h = hash12(cell);

    // The beam climbs the picture every 2.2 s; its band of breaking cells is always partly in view.
    float reach = 0.06 + 0.6 * a;
    float front = 1.0 + reach * 0.5 - fract(t * 0.45 + 0.8) * (1.0 + reach);
    float near = 1.0 - abs(p.y - front) / reach;
    float k = clamp((near * 1.5 - h) * 1.6, 0.0, 1.0);

    vec4 src = pic(p);
    float scan = 0.94 + 0.06 * sin(px.y * 1.3 + t * 24.0);
    float zone = clamp(near * 2.0, 0.0, 1.0);
    vec3 base = mix(src.rgb, src.rgb * vec3(0.75, 1.0, 1.2) + vec3(0.0, 0.03, 0.05), 0.25 + 0.35 * zone) * scan;
    vec3 outc = base;
    if (k > 0.0)
    {
        // The cell's colour, lifted upward as it goes, shrinking into a glowing pixel.
        vec2 lifted = (cell + 0.5) * cellSize / r + vec2(0.0, k * 0.12);
        vec3 c = pic(lifted).rgb;
        float size = 1.0 - 0.7 * k;
        vec2 dd = abs(inCell - 0.5);
        float inside = step(max(dd.x, dd.y), size * 0.5);
        vec3 glow = mix(c * 1.3, vec3(0.55, 0.95, 1.0), 0.3 + 0.5 * k) * (1.0 + 0.7 * k);
        vec3 gap = mix(base, c * 0.45 + vec3(0.0, 0.1, 0.16), smoothstep(0.0, 0.3, k));
        outc = mix(gap, glow, inside);
        outc += vec3(1.0) * step(0.96, hash12(cell + floor(t * 12.0))) * inside * 0.7;
    }
    // The beam itself: a bright line with a soft halo.
    float beam = exp(-abs(p.y - front) * r.y / 5.0) + exp(-abs(p.y - front) * r.y / 60.0) * 0.35;
    outc += vec3(0.45, 0.9, 1.0) * beam * (0.5 + 0.5 * a);
    // Sparks rising off the beam.
    vec2 sp = floor(vec2(px.x / 3.0, (px.y + t * 240.0) / 3.0));
    float spark = step(0.992, hash12(sp)) * smoothstep(0.35, 0.0, front - p.y) * step(p.y, front);
    outc += vec3(0.7, 1.0, 1.0) * spark;
    emit(outc, src.a);
}
