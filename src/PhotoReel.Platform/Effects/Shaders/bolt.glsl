// Jagged lightning paths, shared by lightning and lightningBolt.

// Sideways jitter of a bolt at height y (picture units) and its slope dx/dy:
// octaves of piecewise-linear noise, so the path is made of straight zigzag segments.
vec2 boltJag(float y, float seed)
{
    float v = 0.0;
    float slope = 0.0;
    float amp = 0.10;
    float f = 5.0;
    for (int i = 0; i < 4; i++)
    {
        float yi = y * f + seed * 7.3 + float(i) * 3.1;
        float c = floor(yi);
        float a = hash11(c + seed * 31.7 + float(i) * 101.0);
        float b = hash11(c + 1.0 + seed * 31.7 + float(i) * 101.0);
        v += (mix(a, b, fract(yi)) - 0.5) * amp;
        slope += (b - a) * amp * f;
        f *= 2.4;
        amp *= 0.48;
    }
    return vec2(v, slope);
}

// Distance in pixels from picture point p to the path x = x0 + drift*(y - y0) + jag(y), y0..y1.
float boltDistance(vec2 p, vec2 r, float x0, float drift, float y0, float y1, float seed)
{
    float y = clamp(p.y, y0, y1);
    vec2 jag = boltJag(y, seed);
    float bx = x0 + drift * (y - y0) + jag.x;
    float slope = (jag.y + drift) * r.x / r.y;
    float across = abs(p.x - bx) * r.x / sqrt(1.0 + slope * slope);
    float beyond = abs(p.y - y) * r.y;
    return sqrt(across * across + beyond * beyond);
}

// Light of a bolt at distance d px: x = white core, y = blue glow.
vec2 boltLight(float d, float width)
{
    float core = smoothstep(width, width * 0.3, d);
    float glow = exp(-d / (width * 7.0)) * 0.8 + exp(-d / (width * 40.0)) * 0.25;
    return vec2(core, glow);
}
