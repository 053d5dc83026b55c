#version 330
#include "common.glsl"
// The picture zoomed in and tiled, scrolling with wrap-around.
uniform float u_autoScrollX; // 1: scroll sideways over time
uniform float u_autoScrollY; // 1: scroll vertically over time
uniform float u_scrollSpeedX; // in hundredths of the picture per second (10 = the picture passes in 10 s)
uniform float u_scrollSpeedY;
uniform float u_zoom;         // magnification (2 = half the picture fills the screen)

void main()
{
    vec2 p = pictureUv();
    float zoom = max(u_zoom, 0.05);
    vec2 speed = vec2(u_scrollSpeedX, u_scrollSpeedY) * 0.01;
    vec2 on = vec2(step(0.5, u_autoScrollX), step(0.5, u_autoScrollY));
    // Centred zoom so zoom 1 with no scroll is the plain picture.
    vec2 q = (p - 0.5) / zoom + 0.5 + speed * on * uTime;
    q = fract(q);
    vec4 src = picAt(q);
    emit(src.rgb, src.a);
}
