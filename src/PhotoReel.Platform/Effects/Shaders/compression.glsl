#version 330
#include "common.glsl"
// Heavy block-coding artefacts: 8x8 luma blocks, 16x16 chroma, coarse quantisation and ringing.
uniform float u_strength;

vec3 toYcc(vec3 c)
{
    float y = luma(c);
    return vec3(y, (c.b - y) * 0.5389, (c.r - y) * 0.6350);
}

vec3 fromYcc(vec3 v)
{
    float r = v.x + v.z / 0.6350;
    float b = v.x + v.y / 0.5389;
    float g = (v.x - 0.2126 * r - 0.0722 * b) / 0.7152;
    return vec3(r, g, b);
}

void main()
{
    vec2 r = res();
    vec2 p = pictureUv();
    float q = clamp(u_strength / 20.0, 0.0, 1.0); // 10 reads as low quality, 20 as very low
    vec2 px = p * r;
    vec2 block = floor(px / 8.0);
    vec2 local = px - block * 8.0; // 0..8 within the block
    vec2 origin = block * 8.0;

    // Block mean from four bilinear taps (each averages 2x2 texels).
    vec3 m = (pic((origin + vec2(2.0, 2.0)) / r).rgb + pic((origin + vec2(6.0, 2.0)) / r).rgb
            + pic((origin + vec2(2.0, 6.0)) / r).rgb + pic((origin + vec2(6.0, 6.0)) / r).rgb) * 0.25;
    // The low-frequency detail that survives: the 4x4 quarter this pixel is in.
    vec2 quarter = origin + (floor(local / 4.0) * 4.0 + 2.0);
    vec3 detail = pic(quarter / r).rgb;
    vec3 exact = pic(p).rgb;
    vec2 chromaBlock = floor(px / 16.0) * 16.0 + 8.0;
    vec3 chroma = toYcc(pic(chromaBlock / r).rgb);

    float yDc = luma(m);
    float stepDc = mix(0.02, 0.09, q);
    yDc = (floor(yDc / stepDc) + 0.5) * stepDc;
    float yAc = mix(luma(exact), luma(detail), 0.35 + 0.6 * q) - luma(m);
    float stepAc = mix(0.03, 0.16, q);
    yAc = floor(yAc / stepAc + 0.5) * stepAc;

    // Ringing: a fixed cosine basis per block, scaled by how much the block's content varies.
    float contrast = clamp(abs(luma(exact) - luma(m)) * 3.0 + abs(luma(detail) - luma(m)) * 2.0, 0.0, 1.0);
    vec2 k = floor(hash22(block) * 3.0) + 2.0;
    float basis = cos(PI * (2.0 * floor(local.x) + 1.0) * k.x / 16.0) * cos(PI * (2.0 * floor(local.y) + 1.0) * k.y / 16.0);
    float ring = basis * contrast * mix(0.04, 0.16, q);

    float chromaStep = mix(0.02, 0.07, q);
    vec2 cc = floor(chroma.yz / chromaStep + 0.5) * chromaStep;
    vec3 outc = fromYcc(vec3(yDc + yAc + ring, cc));
    // Mild mosquito noise at the block border where blocks disagree the most.
    float edge = step(7.0, local.x) + step(7.0, local.y);
    outc += (hash12(block + floor(local)) - 0.5) * 0.03 * q * edge;
    emit(outc, 1.0);
}
