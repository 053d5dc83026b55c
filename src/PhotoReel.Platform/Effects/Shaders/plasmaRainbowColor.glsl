#version 330
#include "common.glsl"
// A flowing rainbow plasma laid into the picture's colours; the picture's light and shade stay.
uniform float u_alpha;       // how much plasma (0.8 = strong but the picture reads)
uniform float u_colorOffset; // hue shift of the rainbow, in turns (1.7 = 0.7 turn)

vec3 hueRamp(float h)
{
    return clamp(abs(fract(h + vec3(0.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0) - 1.0, 0.0, 1.0);
}

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    vec2 a = vec2(p.x * r.x / r.y, p.y) * 4.0;
    float t = uTime * 0.8;
    float v = sin(a.x * 1.7 + t) + sin(a.y * 1.3 - t * 1.2) + sin((a.x + a.y) * 1.1 + t * 0.7)
            + sin(length(a - vec2(1.2 + sin(t * 0.5), 2.0 + cos(t * 0.4))) * 2.2 - t * 1.5);
    vec3 rainbow = hueRamp(v * 0.16 + u_colorOffset + t * 0.05);
    vec4 src = pic(p);
    float l = luma(src.rgb);
    vec3 carried = rainbow * (0.1 + 1.0 * l) + src.rgb * 0.2;
    vec3 blended = mix(overlayBlend(src.rgb, rainbow), carried, 0.35);
    emit(mix(src.rgb, blended, clamp(u_alpha, 0.0, 1.0)), src.a);
}
