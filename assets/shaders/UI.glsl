// UI: texture times vertex colour times _Color, blended over what is behind.
// Glyph atlases (white with coverage in alpha) draw with this shader too.
// Keywords: STENCIL_ON (stencil state from _Stencil, _StencilComp, _StencilOp; set by the renderer),
// CURVING_ON (bends world positions around the vertical axis through the origin, radius _CurvingRadius).
#pragma blend SrcAlpha OneMinusSrcAlpha
#pragma zwrite off
#pragma ztest lequal
#pragma cull off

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
    fragColor = tintedTexture();
}
#endif
