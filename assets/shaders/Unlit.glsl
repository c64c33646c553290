// Opaque texture times vertex colour times _Color, depth tested and written, back faces hidden.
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
#include "include/TintedTexture.glsl"

out vec4 fragColor;

void main()
{
    fragColor = vec4(tintedTexture().rgb, 1.0);
}
#endif
