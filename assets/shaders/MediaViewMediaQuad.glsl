// The flat media quad: a photo's colour texture, or with VIDEO_YUV a video picture from its Y (_MainTex), U (_MainTexU)
// and V (_MainTexV) planes (BT.709, video range). Blended over the skybox with _Alpha (the view's and the quad's fades).
#pragma blend SrcAlpha OneMinusSrcAlpha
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
#ifdef VIDEO_YUV
uniform sampler2D _MainTexU;
uniform sampler2D _MainTexV;
#endif
uniform float _Alpha = 0.0;

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
#ifdef VIDEO_YUV
    // The decoder's rows run top first; texture rows run bottom first.
    vec2 uv = vec2(vUv.x, 1.0 - vUv.y);
    float y = (texture(_MainTex, uv).r - 16.0 / 255.0) * (255.0 / 219.0);
    float u = (texture(_MainTexU, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    float v = (texture(_MainTexV, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
    vec3 rgb = clamp(vec3(y + 1.5748 * v, y - 0.1873 * u - 0.4681 * v, y + 1.8556 * u), 0.0, 1.0);
#else
    vec3 rgb = texture(_MainTex, vUv).rgb;
#endif
    fragColor = vec4(rgb, _Alpha);
}
#endif
