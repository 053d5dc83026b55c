#version 330
#include "common.glsl"
// Animated flames rising from the bottom edge, with heat haze and a warm glow on the picture.
uniform float u_value1; // flame brightness (1 = normal)
uniform float u_value2; // flame height, as a fraction of the picture (0.35 = a third)
uniform float u_value3; // flame speed (1 = normal)
uniform float u_value4; // heat haze above the flames (0..1)

vec3 fireRamp(float t)
{
    vec3 c = mix(vec3(0.0), vec3(0.75, 0.06, 0.0), smoothstep(0.0, 0.35, t));
    c = mix(c, vec3(1.0, 0.45, 0.02), smoothstep(0.3, 0.6, t));
    c = mix(c, vec3(1.0, 0.85, 0.35), smoothstep(0.55, 0.85, t));
    return mix(c, vec3(1.0, 1.0, 0.9), smoothstep(0.85, 1.0, t));
}

void main()
{
    vec2 p = pictureUv();
    vec2 r = res();
    float height = clamp(u_value2, 0.05, 1.0);
    float speed = u_value3 == 0.0 ? 1.0 : u_value3;
    float t = uTime * speed;
    float aspect = r.x / r.y;

    // Height above the bottom edge: 0 there, 1 at the flames' usual tips; some tongues reach higher.
    float up = 1.0 - p.y;
    if (up > height * 2.2)
    {
        vec4 plain = pic(p);
        emit(plain.rgb, plain.a);
        return;
    }
    float tongues = vnoise(vec2(p.x * aspect * 9.0, t * 0.9));
    float h = up / height / (0.55 + 0.9 * tongues);
    // Turbulence scrolling upward at two rates.
    float n1 = fbm4(vec2(p.x * aspect * 12.0, up * 2.6 / height - t * 1.7));
    float n2 = vnoise(vec2(p.x * aspect * 26.0 + 3.0, up * 6.5 / height - t * 3.6));
    float turb = n1 * 0.75 + n2 * 0.25;
    float flame = (1.0 - h) * 1.15 + (turb - 0.5) * 2.0 * sqrt(clamp(h, 0.0, 1.0)) - 0.12;
    flame = clamp(flame, 0.0, 1.0);
    float heat = clamp(flame * max(u_value1, 0.0), 0.0, 1.0);
    float body = smoothstep(0.12, 0.42, heat);

    // Heat haze wobbles the picture just above and inside the flames.
    float haze = smoothstep(1.9, 0.3, up / height) * clamp(u_value4, 0.0, 1.0);
    vec2 q = p + vec2((vnoise(vec2(p.x * 30.0, p.y * 18.0 + t * 4.0)) - 0.5) * 0.012 * haze, 0.0);
    vec4 src = pic(q);

    // The fire lights the picture with a warm glow that fades upward.
    float glow = smoothstep(2.0, 0.0, up / height) * 0.4 * max(u_value1, 0.0);
    vec3 base = src.rgb + vec3(0.6, 0.22, 0.03) * glow * (0.4 + 0.6 * luma(src.rgb));
    vec3 col = fireRamp(heat * 0.93);
    vec3 outc = mix(base, screenBlend(base * 0.6, col), body);
    emit(outc, max(src.a, body));
}
