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
#include "include/Curving.glsl"
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec4 aColor;
layout(location = 2) in vec2 aUv0;

uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);

out vec4 vColor;
out vec2 vUv;

void main()
{
    vec4 world = uModel * vec4(aPosition, 1.0);
#ifdef CURVING_ON
    world.xyz = curve(world.xyz);
#endif
    vColor = aColor;
    vUv = aUv0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = uViewProjection * world;
}
#endif

#ifdef FRAGMENT
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, vUv) * vColor * _Color;
}
#endif
