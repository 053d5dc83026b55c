#version 330
#include "common.glsl"
// The picture copied as it is over a target that still holds only its clear colour, with
// blending off (u_overUnder set): the rows an effect leaves alone. The picture and the target
// share one pixel grid, so each pixel reads its own texel.
void main()
{
    vec4 c = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
    emit(c.rgb, c.a);
}
