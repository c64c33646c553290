// A video picture from its Y (_MainTex), U (_MainTexU) and V (_MainTexV) planes, converted to RGB (BT.709, video
// range), scaled by _Exposure. Stereo media shows one eye: the top half (top-bottom) or the left half (left-right).
// Drawn from inside its mesh, behind everything else.
#pragma blend off
#pragma zwrite off
#pragma ztest off
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
#include "include/StandardVertex.glsl"
#endif

#ifdef FRAGMENT
uniform sampler2D _MainTex;
uniform sampler2D _MainTexU;
uniform sampler2D _MainTexV;
uniform float _Exposure = 1.0;

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    vec2 uv = vUv;
#if defined(USE_STEREO_TOP_BOTTOM) || defined(USE_STEREO_TOP_BOTTOM_LEFT_EYE)
    uv.y = 0.5 + uv.y * 0.5;
#endif
#if defined(USE_STEREO_LEFT_RIGHT) || defined(USE_STEREO_LEFT_RIGHT_LEFT_EYE)
    uv.x = uv.x * 0.5;
#endif
    // The decoder's rows run top first; texture rows run bottom first.
    uv.y = 1.0 - uv.y;
    float y = (texture(_MainTex, uv).r - 16.0 / 255.0) * (255.0 / 219.0);
    float u = (texture(_MainTexU, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    float v = (texture(_MainTexV, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    vec3 rgb = vec3(y + 1.5748 * v, y - 0.1873 * u - 0.4681 * v, y + 1.8556 * u);
    fragColor = vec4(clamp(rgb, 0.0, 1.0) * _Exposure, 1.0);
}
#endif
