#version 330
#include "common.glsl"
#include "bolt.glsl"
// A thunderstorm: the picture darkens, and lightning flashes light it up with a jagged flare in the sky.
uniform float u_value1; // flashes per minute (40 = one every 1.5 s on average; capped at 120)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float perMinute = clamp(u_value1, 4.0, 120.0);
    float slotLength = 60.0 / perMinute;
    float cycle = uTime / slotLength + 0.333;
    float slot = floor(cycle);
    float start = 0.1 + hash11(slot * 4.7 + 3.0) * 0.1;
    float secs = (fract(cycle) - start) * slotLength;
    // A flash is a bright stroke and a weaker return stroke; about one slot in seven stays dark.
    float live = step(0.15, hash11(slot * 2.9 + 8.0));
    float flash = 0.0;
    if (secs >= 0.0)
    {
        flash = exp(-secs * 11.0) + 0.6 * step(0.16, secs) * exp(-max(secs - 0.16, 0.0) * 8.0);
    }
    flash *= live;
    // Distant sheet lightning keeps the sky alive in between.
    float distant = pow(vnoise(vec2(uTime * 2.3, 0.5)), 3.0) * 0.6;

    vec4 src = pic(p);
    float sky = 1.0 - smoothstep(0.1, 0.75, p.y);
    vec3 storm = mix(src.rgb, vec3(luma(src.rgb)) * vec3(0.78, 0.86, 1.05), 0.5) * 0.55;
    storm += vec3(0.2, 0.25, 0.4) * distant * sky;

    // The flare: a jagged bolt in the sky, seen only while the flash lasts.
    float x0 = 0.2 + 0.6 * hash11(slot * 6.1);
    float f = clamp(flash, 0.0, 1.2);
    vec2 l = vec2(0.0);
    if (f > 0.003)
    {
        float d = boltDistance(p, r, x0, (hash11(slot * 1.9) - 0.5) * 0.4, -0.02, 0.35 + 0.2 * hash11(slot), slot + 11.0);
        l = boltLight(d, 2.4);
    }
    vec3 outc = storm * (1.0 + 1.6 * f) + vec3(0.55, 0.6, 0.8) * f * (0.25 + 0.35 * sky);
    outc += vec3(0.45, 0.55, 1.0) * l.y * f;
    outc = mix(outc, vec3(1.0), clamp(l.x * f, 0.0, 1.0));
    emit(outc, src.a);
}
