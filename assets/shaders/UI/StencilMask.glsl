// Writes a stencil mask and no colour: every fragment where the texture is at least half opaque gets the
// stencil operation of STENCIL_ON; the rest is discarded, so a shaped texture gives a shaped mask.
#pragma blend off
#pragma zwrite off
#pragma ztest lequal
#pragma cull off
#pragma colormask 0

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
#include "include/StandardVertex.glsl"
#endif

#ifdef FRAGMENT
uniform sampler2D _MainTex;

in vec2 vUv;
out vec4 fragColor;

void main()
{
    if (texture(_MainTex, vUv).a < 0.5) discard;
    fragColor = vec4(0.0);
}
#endif
