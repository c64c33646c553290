// UI/LoadingThumbnail: the look of something still loading: texture times colours, with a soft diagonal band of
// light at _HighlightProgress (-1: before the bottom-left corner, 1: past the top-right one).
//   _HighlightWidth      width of the band across the diagonal, 0..1
//   _HighlightIntensity  how much lighter the band's centre is
//   _FadeIntensity       1 darkens the element towards its edges, 0 leaves it flat
// Keywords: STENCIL_ON, CURVING_ON.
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
uniform vec4 _Color = vec4(1.0);
uniform float _HighlightProgress = -1.0;
uniform float _HighlightWidth = 0.35;
uniform float _HighlightIntensity = 0.35;
uniform float _FadeIntensity = 0.0;

in vec4 vColor;
in vec2 vUv;
in vec2 vLocal;
in vec3 vWorld;
out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUv) * vColor * _Color;
    // Position along the diagonal from -0.5 (bottom left) to 1.5 (top right) so the band enters and leaves whole.
    float along = (vLocal.x + vLocal.y) * 0.5;
    float centre = _HighlightProgress * (1.0 + _HighlightWidth) * 0.5 + 0.5;
    float band = 1.0 - smoothstep(0.0, max(_HighlightWidth * 0.5, 0.0001), abs(along - centre));
    c.rgb = mix(c.rgb, vec3(1.0), band * _HighlightIntensity);
    vec2 edge = min(vLocal, 1.0 - vLocal);
    float vignette = smoothstep(0.0, 0.25, min(edge.x, edge.y));
    c.rgb *= mix(1.0, 0.6 + 0.4 * vignette, clamp(_FadeIntensity, 0.0, 1.0));
    fragColor = c;
}
#endif
