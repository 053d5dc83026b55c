#version 330
#include "common.glsl"
// The picture seen through a cracked sheet of ice: cold, glossy, split into shards.
uniform float u_amount; // 0 = untouched, 1 = full ice

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float a = clamp(u_amount, 0.0, 1.0);
    float aspect = r.x / r.y;
    vec2 g = vec2(p.x * aspect, p.y) * 6.0;

    // Shards: nearest and second nearest cell point (3x3 search).
    vec2 gi = floor(g);
    vec2 gf = fract(g);
    float d1 = 8.0;
    float d2 = 8.0;
    vec2 nearest = vec2(0.0);
    for (int j = -1; j <= 1; j++)
    {
        for (int i = -1; i <= 1; i++)
        {
            vec2 o = vec2(float(i), float(j));
            vec2 pt = o + hash22(gi + o) * 0.85 + 0.075 - gf;
            float d = dot(pt, pt);
            if (d < d1) { d2 = d1; d1 = d; nearest = gi + o; }
            else if (d < d2) { d2 = d; }
        }
    }
    float crack = 1.0 - smoothstep(0.0, 0.06, sqrt(d2) - sqrt(d1));
    // Fine secondary cracks.
    float fine = 1.0 - smoothstep(0.0, 0.05, abs(vnoise(g * 4.0 + nearest) - 0.5));

    // Each shard bends the picture slightly differently.
    vec2 tilt = (hash22(nearest + 7.0) - 0.5) * 0.006 * a;
    vec4 src = pic(p + tilt);
    float l = luma(src.rgb);
    vec3 cold = mix(src.rgb, vec3(l) * vec3(0.72, 0.9, 1.1) + vec3(0.05, 0.12, 0.2), 0.75);
    cold = mix(cold, vec3(0.75, 0.9, 1.0), 0.06);
    cold *= 0.92 + 0.16 * hash12(nearest);

    // Gloss: a broad diagonal highlight plus a sharp glint line.
    float diag = p.x * 0.7 - p.y * 0.5;
    float gloss = exp(-pow((diag + 0.05) * 5.0, 2.0)) * 0.2 + exp(-pow((diag - 0.12) * 40.0, 2.0)) * 0.25;
    vec3 outc = cold + vec3(0.85, 0.95, 1.0) * gloss;
    outc = mix(outc, vec3(0.92, 0.98, 1.0), crack * 0.75);
    outc = mix(outc, vec3(0.85, 0.95, 1.0), fine * 0.18);
    emit(mix(src.rgb, outc, a), src.a);
}
