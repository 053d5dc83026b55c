#version 330
#include "common.glsl"
// Animated flames rising from the bottom edge, with heat haze and a warm glow on the picture.
// The flames' heat and the haze's wobble come from fireField.glsl through u_field.
uniform float u_value1; // flame brightness (1 = normal)
uniform float u_value2; // flame height, as a fraction of the picture (0.35 = a third)
uniform float u_value3; // flame speed (1 = normal), read by fireField.glsl
uniform float u_value4; // heat haze above the flames (0..1)
uniform sampler2D u_field;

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
    float height = clamp(u_value2, 0.05, 1.0);

    // Height above the bottom edge, in flame heights: above 2.2 the picture is left as it is. That
    // is a factor, not a branch: a software renderer runs both sides of a branch for every pixel,
    // and above 2.2 the haze and the glow are already nought, so only the flames need cutting.
    float up = (1.0 - p.y) / height;
    vec3 field = texture(u_field, vec2(p.x, 1.0 - p.y)).rgb;
    float heat = field.r + field.g / 255.0;
    float body = smoothstep(0.12, 0.42, heat) * step(up, 2.2);

    // Heat haze wobbles the picture just above and inside the flames.
    float haze = smoothstep(1.9, 0.3, up) * clamp(u_value4, 0.0, 1.0);
    vec4 src = pic(p + vec2((field.b - 0.5) * 0.012 * haze, 0.0));

    // The fire lights the picture with a warm glow that fades upward.
    float glow = smoothstep(2.0, 0.0, up) * 0.4 * max(u_value1, 0.0);
    vec3 base = src.rgb + vec3(0.6, 0.22, 0.03) * glow * (0.4 + 0.6 * luma(src.rgb));
    vec3 col = fireRamp(heat * 0.93);
    vec3 outc = mix(base, screenBlend(base * 0.6, col), body);
    emit(outc, max(src.a, body));
}
