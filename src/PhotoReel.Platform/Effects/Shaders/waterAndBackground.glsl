#version 330
#include "common.glsl"
// Still water over the lower part of the picture, mirroring what is above it in moving ripples.
uniform float u_level;  // water line, from the top (0.6 = the lower 40% is water)
uniform float u_amount; // ripple strength (1 = lively)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float level = clamp(u_level, 0.05, 0.95);
    float t = uTime;
    if (p.y < level)
    {
        vec4 src = pic(p);
        emit(src.rgb, src.a);
        return;
    }
    float depth = (p.y - level) / (1.0 - level); // 0 at the water line, 1 at the bottom
    float a = max(u_amount, 0.0);
    // Ripples get closer together toward the far shore, as in perspective.
    float rows = (p.y - level) * r.y;
    float wave = sin(rows * 0.5 / (0.3 + depth) - t * 2.5) * 0.5 + sin(rows * 0.23 / (0.3 + depth) + p.x * 9.0 - t * 1.7) * 0.5;
    float n = vnoise(vec2(p.x * 26.0 / (0.35 + depth), rows / (7.0 + 30.0 * depth) - t * 0.9));
    vec2 off = vec2((n - 0.5) * 0.035 * (0.2 + depth), wave * 0.006 * (0.3 + depth)) * a;
    // Mirror about the water line, a little squashed.
    vec2 q = vec2(p.x + off.x, level - (p.y - level) * 0.85 + off.y);
    vec3 refl = pic(q).rgb;
    vec3 deep = vec3(0.03, 0.16, 0.24);
    float fresnel = mix(0.85, 0.45, depth);
    vec3 water = mix(deep, refl * vec3(0.82, 0.94, 1.0), fresnel);
    // Glints where ripples face the light.
    float glint = pow(clamp(wave * 0.5 + 0.5, 0.0, 1.0), 10.0) * pow(n, 3.0) * 1.6;
    water += vec3(1.0, 0.97, 0.9) * glint * a * (0.4 + 0.6 * luma(refl));
    // A soft bright seam at the water line.
    water += vec3(0.7, 0.8, 0.85) * exp(-rows / 3.0) * 0.35;
    emit(water, 1.0);
}
