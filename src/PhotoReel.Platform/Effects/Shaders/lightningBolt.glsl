#version 330
#include "common.glsl"
#include "bolt.glsl"
// A forked bolt strikes down across a stormy picture and flickers; a new path every strike.
uniform float u_value1; // strikes per minute (40 = one every 1.5 s)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float perMinute = clamp(u_value1, 4.0, 120.0);
    float slotLength = 60.0 / perMinute;
    float cycle = uTime / slotLength + 0.35;
    float slot = floor(cycle);
    float local = fract(cycle);
    float secs = local * slotLength;

    // Visible for most of the slot, flickering, fading before the next strike.
    float env = smoothstep(0.0, 0.03, secs) * (1.0 - smoothstep(0.55, 0.85, local));
    float flick = 0.55 + 0.45 * hash11(floor(uTime * 14.0) + slot * 7.0);
    float strike = exp(-secs * 6.0);
    float lit = env * clamp(flick + strike, 0.0, 1.3);

    float x0 = 0.25 + 0.5 * hash11(slot * 3.1 + 1.0);
    float drift = (hash11(slot * 5.7 + 2.0) - 0.5) * 0.5;
    float y1 = 0.62 + 0.25 * hash11(slot * 1.3 + 4.0);
    float dMain = boltDistance(p, r, x0, drift, -0.02, y1, slot);
    float yb = 0.18 + 0.25 * hash11(slot * 9.1);
    float xb = x0 + drift * (yb + 0.02) + boltJag(yb, slot).x;
    float side = hash11(slot * 2.3) < 0.5 ? -1.0 : 1.0;
    // The branch's light does not reach far above or below its span.
    float dBranch = 1e4;
    if (p.y > yb - 0.12 && p.y < yb + 0.34)
    {
        dBranch = boltDistance(p, r, xb, side * 0.55, yb, yb + 0.22, slot + 50.0);
    }
    // The bolt thins toward its tip; the branch is thinner still.
    float taper = mix(3.2, 1.4, clamp(p.y / y1, 0.0, 1.0));
    vec2 lm = boltLight(dMain, taper);
    vec2 lb = boltLight(dBranch, 1.6) * 0.75;
    vec2 l = max(lm, lb);

    vec4 src = pic(p);
    // Storm light: the picture darkened and cooled, relit by the bolt.
    vec3 storm = mix(src.rgb, vec3(luma(src.rgb)) * vec3(0.8, 0.88, 1.05), 0.4) * 0.62;
    vec3 outc = storm * (1.0 + 0.55 * lit * (0.5 + strike));
    outc += vec3(0.35, 0.45, 1.0) * l.y * lit;
    outc = mix(outc, vec3(0.95, 0.97, 1.0), clamp(l.x * lit, 0.0, 1.0));
    emit(outc, src.a);
}
