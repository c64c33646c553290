// UI/Tile: a grid or chaining tile's picture: rounded corners, a dark gradient rising from the bottom for the caption
// and a fade where the tile leaves the grid's area.
//   _Width, _Height        the tile's size in UI pixels (the corner radius is in pixels)
//   _CornerRadius          corner radius in UI pixels
//   _GradientStart/_End    heights (0..1 from the bottom) where the caption gradient begins and reaches _GradientAlpha
//   _GradientAlpha         darkness of the gradient's bottom
//   _FadeRect              world x min, x max, y min, y max (flat, before curving) of the area shown in full
//   _HorizontalFadeDistance, _VerticalFadeDistance  metres over which a tile fades out beyond that area
//   _FadeIntensity         0..1, how much of that fade applies
// Keywords: USE_VIDEO_YUV (the picture is a decoder's Y/U/V planes in _MainTex/_MainTexU/_MainTexV), STENCIL_ON,
// CURVING_ON.
#pragma blend SrcAlpha OneMinusSrcAlpha
#pragma zwrite off
#pragma ztest lequal
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
#include "include/UIVertex.glsl"
#endif

#ifdef FRAGMENT
uniform sampler2D _MainTex;
#ifdef USE_VIDEO_YUV
uniform sampler2D _MainTexU;
uniform sampler2D _MainTexV;
#endif
uniform vec4 _Color = vec4(1.0);
uniform float _Width = 0.0;
uniform float _Height = 0.0;
uniform float _CornerRadius = 12.0;
uniform float _GradientStart = 0.0;
uniform float _GradientEnd = 0.0;
uniform float _GradientAlpha = 0.75;
uniform vec4 _FadeRect = vec4(-100000.0, 100000.0, -100000.0, 100000.0);
uniform float _HorizontalFadeDistance = 1.0;
uniform float _VerticalFadeDistance = 1.0;
uniform float _FadeIntensity = 0.0;

in vec4 vColor;
in vec2 vUv;
in vec2 vLocal;
in vec3 vWorld;
out vec4 fragColor;

vec4 picture()
{
#ifdef USE_VIDEO_YUV
    vec2 uv = vec2(vUv.x, 1.0 - vUv.y);
    float y = (texture(_MainTex, uv).r - 16.0 / 255.0) * (255.0 / 219.0);
    float u = (texture(_MainTexU, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    float v = (texture(_MainTexV, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    return vec4(clamp(vec3(y + 1.5748 * v, y - 0.1873 * u - 0.4681 * v, y + 1.8556 * u), 0.0, 1.0), 1.0);
#else
    return texture(_MainTex, vUv);
#endif
}

void main()
{
    vec4 c = picture() * vColor * _Color;

    if (_Width > 0.0 && _Height > 0.0)
    {
        vec2 size = vec2(_Width, _Height);
        vec2 p = (vLocal - 0.5) * size;
        float radius = min(_CornerRadius, 0.5 * min(size.x, size.y));
        vec2 q = abs(p) - 0.5 * size + radius;
        float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
        float soft = max(fwidth(d), 0.0001);
        c.a *= 1.0 - smoothstep(-soft, soft, d);
    }

    if (_GradientStart > _GradientEnd)
    {
        float shade = 1.0 - smoothstep(_GradientEnd, _GradientStart, vLocal.y);
        c.rgb *= 1.0 - shade * _GradientAlpha;
    }

    float dx = max(max(_FadeRect.x - vWorld.x, vWorld.x - _FadeRect.y), 0.0) / max(_HorizontalFadeDistance, 0.0001);
    float dy = max(max(_FadeRect.z - vWorld.y, vWorld.y - _FadeRect.w), 0.0) / max(_VerticalFadeDistance, 0.0001);
    c.a *= 1.0 - clamp(_FadeIntensity, 0.0, 1.0) * clamp(max(dx, dy), 0.0, 1.0);

    if (c.a <= 0.0) discard;
    fragColor = c;
}
#endif
