#version 330
#include "common.glsl"
// Old film: grain that changes every frame, flicker, dust and the odd scratch.
uniform float u_amount; // grain strength (0.35 = clearly grainy)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float a = max(u_amount, 0.0);
    float frame = floor(uTime * 24.0);
    vec2 px = p * r;
    vec4 src = pic(p);
    // Grain: a fine and a clumpy layer, new each film frame.
    float g1 = hash12(floor(px) + frame * 17.13);
    float g2 = hash12(floor(px / 2.5) + frame * 5.71 + 3.0);
    float g3 = vnoise(px / 4.0 + frame * 13.3);
    float grain = (g1 - 0.5) * 0.5 + (g2 - 0.5) * 0.7 + (g3 - 0.5) * 0.6;
    float l = luma(src.rgb);
    vec3 filmic = mix(src.rgb, vec3(l), 0.3) * vec3(1.03, 1.0, 0.93);
    // Grain shows most in the mid-tones, as on film.
    vec3 outc = filmic + grain * a * (0.45 + 0.8 * l * (1.0 - l));
    // Frame-to-frame exposure flicker.
    outc *= 1.0 + (hash11(frame * 1.7) - 0.5) * 0.08 * clamp(a * 2.0, 0.0, 1.0);
    // Dust specks and a scratch that jumps about.
    float dust = step(0.9993, hash12(floor(px / 3.0) + frame * 3.9));
    outc = mix(outc, vec3(0.05), dust * clamp(a * 2.5, 0.0, 1.0));
    float sx = hash11(floor(uTime * 3.0) * 2.1);
    float scratch = smoothstep(1.2, 0.0, abs(px.x - sx * r.x)) * step(0.5, hash11(floor(uTime * 3.0) + 0.7));
    outc = mix(outc, vec3(0.92), scratch * 0.6 * clamp(a * 2.5, 0.0, 1.0));
    // Soft vignette of an old projector.
    vec2 c = p - 0.5;
    outc *= 1.0 - dot(c, c) * 0.55 * clamp(a * 2.0, 0.0, 1.0);
    emit(outc, src.a);
}
