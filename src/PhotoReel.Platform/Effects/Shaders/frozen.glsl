#version 330
#include "common.glsl"
// Frost: the picture turns icy blue and feathery frost crystals creep in from the edges.
uniform float u_value1; // how far the frost reaches in (0..1; 0.5 = a good border)
uniform float u_value2; // icy tint of the whole picture (0..1)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float aspect = r.x / r.y;
    vec2 a = vec2(p.x * aspect, p.y);

    // Distance to the nearest edge (in width units), made ragged by a coarse noise.
    float coarse = fbm3(a * 5.0);
    float d = min(min(p.x, 1.0 - p.x) * aspect, min(p.y, 1.0 - p.y));
    float reach = clamp(u_value1, 0.0, 1.0) * 0.3;
    float ragged = d + (coarse - 0.5) * 0.2;

    // Frost texture: a fine granular haze plus thin feathery needles along warped ridges;
    // only worked out where frost can be.
    float crystals = 0.0;
    float frost = 0.0;
    vec2 bend = vec2(0.0);
    if (ragged - 0.12 < reach)
    {
        float w = vnoise(a * 6.0);
        vec2 warp = vec2(w, 1.0 - w) * 0.35;
        float n1 = vnoise((a + warp) * vec2(26.0, 9.0));
        float n2 = vnoise((a - warp) * vec2(11.0, 31.0) + 7.0);
        float needles = 1.0 - abs(2.0 * n1 - 1.0);
        float needles2 = 1.0 - abs(2.0 * n2 - 1.0);
        float haze = vnoise(a * 60.0);
        crystals = pow(needles, 10.0) * 0.8 + pow(needles2, 12.0) * 0.6 + haze * 0.35;
        frost = smoothstep(reach, reach * 0.2, ragged - crystals * 0.06);
        // Frost scatters the picture behind it.
        bend = (vec2(n1, n2) - 0.5) * 0.02 * frost;
    }
    vec4 src = pic(p + bend);

    float l = luma(src.rgb);
    vec3 icy = mix(src.rgb, vec3(l) * vec3(0.78, 0.93, 1.12) + vec3(0.02, 0.07, 0.14), 0.35 + 0.6 * clamp(u_value2, 0.0, 1.0));
    icy *= mix(1.0, 1.08, clamp(u_value2, 0.0, 1.0));
    vec3 frostCol = vec3(0.84, 0.93, 1.0) * (0.6 + 0.45 * clamp(crystals, 0.0, 1.0));
    float cover = frost * clamp(0.35 + crystals * 0.8, 0.0, 0.95);
    vec3 outc = mix(icy, frostCol, cover);

    // A few glints twinkle on the frost.
    vec2 cell = floor(p * r / 6.0);
    float g = hash12(cell);
    float tw = pow(max(0.0, sin(uTime * (2.0 + 3.0 * g) + g * 40.0)), 12.0);
    outc += vec3(0.9, 0.97, 1.0) * step(0.96, g) * tw * frost;
    // The frost's sheen drifts slowly.
    outc += vec3(0.05, 0.06, 0.08) * frost * sin(uTime * 0.8 + coarse * 12.0);
    emit(outc, src.a);
}
