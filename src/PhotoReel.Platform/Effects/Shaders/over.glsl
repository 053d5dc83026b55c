#version 330
// The picture copied as it is over a target that still holds only its clear colour u_under, with
// blending off: the rows an effect leaves alone. The picture and the target share one pixel grid.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 u_under;

out vec4 finalColor;

void main()
{
    vec4 c = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
    finalColor = vec4(c.rgb * c.a + u_under.rgb * (1.0 - c.a), c.a * c.a + u_under.a * (1.0 - c.a));
}
