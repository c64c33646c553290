// One tile of a tiled cube-map photo: its texture, scaled by _Exposure (the media view's fade). Drawn from inside,
// behind everything else; the content tiles come after the background tiles of their face.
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
uniform float _Exposure = 1.0;

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    fragColor = vec4(texture(_MainTex, vUv).rgb * _Exposure, 1.0);
}
#endif
