#version 330
// Draws one slide slot through its theme's transition mask.
// u_factor: 1 = the slot fully shown, 0 = gone. u_style: 0 fade, 1 cut-off, 2 dissolve.
// u_mask: the mask's 16-bit values, high byte in red and low byte in green; the pixel is shown
// where mask < factor (cut-off, its edge smoothed over about a pixel of the target at any size),
// with a soft glowing edge for dissolve. The mask spans u_maskRect = (u0, v0, u1, v1), the
// texture coordinates of texture0 at the slot's top-left and bottom-right corners (what the
// source rectangle covers); all zero means the whole texture. Give v0 > v1 for a texture drawn
// flipped.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D u_mask;
uniform float u_factor;
uniform float u_style;
uniform vec4 u_maskRect;
uniform vec3 u_glowColor; // all zero = warm white
// When set (width > 0): the slot's rectangle on the target in pixels (x, y from the top, w, h)
// and the target's height. The mask then follows the screen, not the texture, so every texture
// drawn into one slot (a photo and the backdrop behind it) shares one mask.
uniform vec4 u_screenRect;
uniform float u_targetHeight;

out vec4 finalColor;

const float BAND = 0.1; // dissolve edge width, in mask units

float maskTexel(ivec2 at, ivec2 size)
{
    vec2 rg = texelFetch(u_mask, clamp(at, ivec2(0), size - 1), 0).rg;
    return (rg.r * 65280.0 + rg.g * 255.0) / 65535.0;
}

// Bilinear between the four nearest texels, in float: the sampler would filter each 8-bit channel
// and round it back to 8 bits, which puts the edge of a ramp in steps of a texel. Beyond the outer
// texel centres the edge texels hold, as a clamped sampler does.
float maskAt(vec2 uv)
{
    ivec2 size = textureSize(u_mask, 0);
    vec2 p = uv * vec2(size) - 0.5;
    vec2 cell = floor(p);
    vec2 t = p - cell;
    ivec2 c = ivec2(cell);
    float top = mix(maskTexel(c, size), maskTexel(c + ivec2(1, 0), size), t.x);
    float bottom = mix(maskTexel(c + ivec2(0, 1), size), maskTexel(c + ivec2(1, 1), size), t.x);
    return mix(top, bottom, t.y);
}

void main()
{
    vec4 tex = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec4 rect = u_maskRect;
    if (rect.z == rect.x || rect.w == rect.y)
    {
        rect = vec4(0.0, 0.0, 1.0, 1.0);
    }
    vec2 muv = (fragTexCoord - rect.xy) / (rect.zw - rect.xy);
    if (u_screenRect.z > 0.0)
    {
        // Render targets are drawn bottom-up: the top of the frame is the highest row.
        vec2 p = vec2(gl_FragCoord.x, u_targetHeight - gl_FragCoord.y);
        muv = (p - u_screenRect.xy) / u_screenRect.zw;
    }
    float m = maskAt(muv);
    // How far the mask moves over one pixel of the target: the cut-off's edge is that wide.
    float edge = max(fwidth(m), 1e-5);

    float f = clamp(u_factor, 0.0, 1.0);
    float shown;
    float glow = 0.0;
    if (f >= 1.0)
    {
        shown = 1.0;
    }
    else if (f <= 0.0)
    {
        shown = 0.0;
    }
    else if (u_style < 0.5)
    {
        shown = f;
    }
    else if (u_style < 1.5)
    {
        // m is in [0, 1] and f in (0, 1): m = 0 shows first, m = 1 last; where m = f the pixel is half covered.
        shown = clamp((f - m) / edge + 0.5, 0.0, 1.0);
    }
    else
    {
        // Widen the factor so the soft edge has fully passed m = 0 at f = 0 and m = 1 at f = 1.
        // e runs 0..1 across the edge: a glowing rim first, then the picture fades in behind it.
        float e = clamp((f * (1.0 + BAND) - m) / BAND, 0.0, 1.0);
        shown = smoothstep(0.3, 1.0, e);
        glow = clamp(1.0 - abs(e - 0.3) / 0.3, 0.0, 1.0);
    }

    vec3 glowColor = dot(u_glowColor, u_glowColor) > 0.0 ? u_glowColor : vec3(1.0, 0.82, 0.45);
    vec3 rgb = mix(tex.rgb, glowColor, glow * (1.0 - 0.5 * shown));
    float alpha = max(shown, glow) * tex.a;
    finalColor = vec4(rgb, alpha);
}
