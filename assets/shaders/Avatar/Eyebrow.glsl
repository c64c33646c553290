// Avatar eyebrow: _Color shaped by the emotion mask's alpha over the vertex colour.
#pragma blend off
#pragma zwrite on
#pragma ztest lequal
#pragma cull back

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
#include "include/StandardVertex.glsl"
#endif

#ifdef FRAGMENT
uniform sampler2D _MaskTex;
uniform vec4 _Color = vec4(1.0);

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    float mask = texture(_MaskTex, vUv).a;
    fragColor = vec4(mix(vColor.rgb, _Color.rgb * vColor.rgb * 2.0, mask * 0.8), 1.0);
}
#endif
