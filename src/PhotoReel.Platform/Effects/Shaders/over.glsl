#version 330
#include "common.glsl"
// The picture copied as it is over a target that still holds only its clear colour, with
// blending off (u_overUnder set): the rows an effect leaves alone. It reads the picture where the
// effect does: its own target, or the photos it is made of.
void main()
{
    vec4 c = picAt(pictureUv());
    emit(c.rgb, c.a);
}
