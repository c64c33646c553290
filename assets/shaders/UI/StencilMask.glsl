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
#include "include/Curving.glsl"
layout(location = 0) in vec3 aPosition;
layout(location = 2) in vec2 aUv0;

uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);

out vec2 vUv;

void main()
{
    vec4 world = uModel * vec4(aPosition, 1.0);
#ifdef CURVING_ON
    world.xyz = curve(world.xyz);
#endif
    vUv = aUv0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = uViewProjection * world;
}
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
