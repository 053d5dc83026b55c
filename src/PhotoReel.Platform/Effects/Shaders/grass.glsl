#version 330
#include "common.glsl"
// Tall grass in front of the picture, swaying in gusts of wind; the picture sways gently with it.
uniform float u_speed; // wind speed (1.7 = a fresh breeze)

float wind(float x, float t)
{
    return sin(t * 1.1 + x * 0.0061) * 0.6 + sin(t * 1.9 + x * 0.0173 + 1.3) * 0.3 + sin(t * 3.3 + x * 0.041) * 0.1;
}

// One layer of blades: returns (coverage, shade) at pixel x with height hp above the ground.
vec2 blades(float x, float hp, float w, float width, float tall, float seed, float bendPx)
{
    float top = tall;
    float bend = w * bendPx * (hp / top) * (hp / top);
    float xs = (x - bend) / width + seed * 13.7;
    float cell = floor(xs);
    float f = fract(xs);
    vec2 hc = hash22(vec2(cell, seed));
    float hb = top * (0.45 + 0.55 * hc.x);
    float c = 0.5 + (hc.y - 0.5) * 0.35;
    float k = clamp(1.0 - hp / hb, 0.0, 1.0);
    float half_ = 0.48 * sqrt(k);
    float d = abs(f - c);
    float cover = step(hp, hb) * smoothstep(half_, half_ - 0.08, d);
    float shade = (0.35 + 0.65 * (1.0 - k)) * (0.75 + 0.25 * (1.0 - d / max(half_, 0.01)));
    return vec2(cover, shade * (0.8 + 0.4 * fract(hc.x * 7.31 + hc.y * 3.17)));
}

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float t = uTime * u_speed;
    float x = p.x * r.x;
    float hp = (1.0 - p.y) * r.y;
    float s = r.y / 1280.0;

    // The lower picture leans with the gusts.
    float gust = wind(x, t);
    float sway = gust * 0.014 * smoothstep(0.3, 1.0, p.y);
    vec4 src = pic(p + vec2(sway, 0.0));
    vec3 outc = src.rgb * mix(1.0, 0.72, smoothstep(0.62, 1.0, p.y));

    if (hp > 412.0 * s)
    {
        emit(outc, src.a);
        return;
    }
    // One gust field for all layers; the nearer layers swing a little later and wider.
    float gustLate = wind(x, t - 0.35);
    vec2 b0 = blades(x, hp, gust, 7.0 * s, 250.0 * s, 1.0, 22.0 * s);
    outc = mix(outc, vec3(0.10, 0.26, 0.07) * (0.5 + 0.6 * b0.y), b0.x * 0.9);
    vec2 b1 = blades(x, hp, mix(gust, gustLate, 0.5), 10.0 * s, 330.0 * s, 2.0, 34.0 * s);
    outc = mix(outc, vec3(0.20, 0.45, 0.10) * (0.5 + 0.7 * b1.y), b1.x);
    vec2 b2 = blades(x, hp, gustLate, 15.0 * s, 410.0 * s, 3.0, 48.0 * s);
    outc = mix(outc, vec3(0.32, 0.60, 0.14) * (0.45 + 0.75 * b2.y) + vec3(0.08, 0.06, 0.0) * b2.y, b2.x);
    emit(outc, max(src.a, max(b0.x, max(b1.x, b2.x))));
}
