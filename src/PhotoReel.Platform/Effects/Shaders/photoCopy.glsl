#version 330
#include "common.glsl"
// The picture's photos copied as they are over a target that still holds only its clear colour
// (u_overUnder set, blending off): the rows an effect leaves alone, when the picture is only photos.
void main()
{
    vec4 c = picAt(pictureUv());
    emit(c.rgb, c.a);
}
