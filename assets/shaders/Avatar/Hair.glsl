// Avatar hair and beard: root colour at the base blending to the tip colour by the first uv's v; a colour with
// alpha 0 (nothing set yet) leaves the authored vertex colour.
#pragma blend off
#pragma zwrite on
#pragma ztest lequal
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
#include "include/StandardVertex.glsl"
#endif

#ifdef FRAGMENT
uniform vec4 _RootColor = vec4(0.0);
uniform vec4 _TipColor = vec4(0.0);

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    vec4 tinted = mix(_RootColor, _TipColor, clamp(vUv.y, 0.0, 1.0));
    fragColor = vec4(mix(vColor.rgb, tinted.rgb, tinted.a), 1.0);
}
#endif
