#version 330
#include "common.glsl"
// Wave distortion: rows slide sideways and columns bob, in travelling sine waves.
uniform float u_offsetX;     // sideways swing, in 0.5% of the width per unit (3 = ~11 px)
uniform float u_offsetY;     // vertical swing, in 0.3% of the height per unit
uniform float u_autoWaveX;   // 1: the sideways waves travel with time
uniform float u_autoWaveY;   // 1: the vertical waves travel with time

void main()
{
    vec2 p = pictureUv();
    float tx = u_autoWaveX > 0.5 ? uTime : 0.0;
    float ty = u_autoWaveY > 0.5 ? uTime : 0.0;
    float ax = u_offsetX * 0.005;
    float ay = u_offsetY * 0.003;
    vec2 q = p;
    q.x += ax * (sin(p.y * 14.0 + tx * 2.6) + 0.45 * sin(p.y * 31.0 - tx * 3.7));
    q.y += ay * (sin(p.x * 11.0 + ty * 2.2) + 0.45 * sin(p.x * 23.0 + ty * 3.1));
    vec4 src = pic(q);
    emit(src.rgb, src.a);
}
