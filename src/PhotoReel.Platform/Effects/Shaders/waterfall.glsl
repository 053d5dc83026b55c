#version 330
#include "common.glsl"
// A curtain of falling water over the picture: streaks rushing down, spray and mist at the foot.
uniform float u_amount; // how much water (1 = a full curtain)
uniform float u_speed;  // fall speed (1 = fast)

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    vec2 px = p * r;
    float a = clamp(u_amount, 0.0, 1.5);
    float t = uTime * (u_speed == 0.0 ? 1.0 : u_speed);
    // Streak layers: thin and fast, broad and slower; long in y, narrow in x.
    float s1 = vnoise(vec2(px.x / 3.5, p.y * 7.0 - t * 5.5));
    float s2 = vnoise(vec2(px.x / 9.0 + 40.0, p.y * 4.0 - t * 3.8));
    float s3 = vnoise(vec2(px.x / 22.0 + 90.0, p.y * 2.2 - t * 2.6));
    float streak = smoothstep(0.55, 0.95, s1) * 0.55 + smoothstep(0.5, 0.9, s2) * 0.45 + smoothstep(0.55, 0.95, s3) * 0.3;
    // The water smears the picture downward and sideways.
    vec2 off = vec2((s2 - 0.5) * 0.012, -(s1 * 0.6 + s3 * 0.4) * 0.03) * a;
    vec4 src = pic(p + off);
    vec3 behind = mix(src.rgb, src.rgb * vec3(0.8, 0.92, 1.05) + vec3(0.02, 0.05, 0.08), 0.55 * a);
    vec3 outc = behind + vec3(0.75, 0.88, 1.0) * streak * 0.55 * a;
    // Spray and mist where the water lands.
    float mistZone = smoothstep(0.72, 1.0, p.y);
    if (mistZone > 0.0)
    {
        float mist = fbm3(vec2(px.x / 60.0, px.y / 45.0 + t * 1.2)) * mistZone;
        outc = mix(outc, vec3(0.9, 0.95, 1.0), clamp(mist * 0.85 * a, 0.0, 0.8));
        float spray = step(0.992, hash12(floor(px / 2.0) + floor(t * 20.0))) * mistZone;
        outc += vec3(0.9) * spray * a;
    }
    emit(outc, src.a);
}
