// Avatar glasses: the material's _Color over the vertex colour (by its alpha).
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
uniform vec4 _Color = vec4(0.0);

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    fragColor = vec4(mix(vColor.rgb, _Color.rgb, _Color.a), 1.0);
}
#endif
