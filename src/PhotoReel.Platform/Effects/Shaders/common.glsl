// Shared prelude of the image effects, pulled in by #include (ImageEffectCatalog.LoadShaderSource).
// Picture coordinates: p = (0,0) at the picture's top-left, (1,1) at its bottom-right, whatever
// the picture is read from (see u_photo below): pictureUv() gives p for this pixel and pic(p) the
// picture there. Read the picture only through them, never texture0 or fragTexCoord as they are.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float uTime;
uniform vec2 uResolution;

out vec4 finalColor;

const vec3 LUMA = vec3(0.2126, 0.7152, 0.0722);
const float PI = 3.14159265;

// Where the picture is read from. By default texture0 is the picture drawn into a target of its
// own (stored bottom-up, so the texture row for p.y is 1 - p.y). When the picture is only photos
// covering it, texture0 is the lower photo itself, and u_photo gives where its crop lies in it:
// the change to the origin and the size of the target's own mapping, (0,1) and (1,-1), so that
// zero keeps the target. With TWO_PHOTOS a second photo fades over the first at u_photo2Alpha,
// its crop at u_photo2Rect (origin and size).
uniform vec4 u_photo;
#ifdef TWO_PHOTOS
uniform sampler2D u_photo2;
uniform vec4 u_photo2Rect;
uniform float u_photo2Alpha;
#endif

vec2 res() { return uResolution.x > 0.0 ? uResolution : vec2(720.0, 1280.0); }
vec2 photoOrigin() { return vec2(0.0, 1.0) + u_photo.xy; }
vec2 photoSize() { return vec2(1.0, -1.0) + u_photo.zw; }
vec2 pictureUv() { return (fragTexCoord - photoOrigin()) / photoSize(); }

// The picture at a point, as it is (no clamping).
vec4 picAt(vec2 p)
{
    vec4 c = texture(texture0, photoOrigin() + p * photoSize());
#ifdef TWO_PHOTOS
    c = mix(c, texture(u_photo2, u_photo2Rect.xy + p * u_photo2Rect.zw), u_photo2Alpha);
#endif
    return c;
}

// Clamped to the picture: the texture's own wrap mode is not ours to rely on.
vec4 pic(vec2 p)
{
    vec2 h = 0.5 / res();
    return picAt(clamp(p, h, 1.0 - h));
}

float luma(vec3 c) { return dot(c, LUMA); }

float hash12(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

vec2 hash22(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * vec3(0.1031, 0.1030, 0.0973));
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.xx + p3.yz) * p3.zy);
}

float hash11(float p)
{
    p = fract(p * 0.1031);
    p *= p + 33.33;
    p *= p + p;
    return fract(p);
}

float vnoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    float a = hash12(i);
    float b = hash12(i + vec2(1.0, 0.0));
    float c = hash12(i + vec2(0.0, 1.0));
    float d = hash12(i + vec2(1.0, 1.0));
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
}

float fbm3(vec2 p)
{
    float v = 0.5 * vnoise(p);
    v += 0.25 * vnoise(p * 2.03 + 17.1);
    v += 0.125 * vnoise(p * 4.01 + 41.7);
    return v / 0.875;
}

float fbm4(vec2 p)
{
    float v = 0.5 * vnoise(p);
    v += 0.25 * vnoise(p * 2.03 + 17.1);
    v += 0.125 * vnoise(p * 4.01 + 41.7);
    v += 0.0625 * vnoise(p * 7.97 + 73.3);
    return v / 0.9375;
}

vec3 overlayBlend(vec3 b, vec3 l)
{
    return mix(2.0 * b * l, 1.0 - 2.0 * (1.0 - b) * (1.0 - l), step(0.5, b));
}

vec3 screenBlend(vec3 b, vec3 l) { return 1.0 - (1.0 - b) * (1.0 - l); }

// Set when the pass covers a target that still holds only its clear colour u_under: the shader
// mixes over that colour itself, as blending would, and the pass is drawn with blending off.
uniform float u_overUnder;
uniform vec4 u_under;

void emit(vec3 rgb, float a)
{
    vec4 c = vec4(clamp(rgb, 0.0, 1.0), a) * colDiffuse * fragColor;
    finalColor = u_overUnder > 0.5
        ? vec4(c.rgb * c.a + u_under.rgb * (1.0 - c.a), c.a * c.a + u_under.a * (1.0 - c.a))
        : c;
}
