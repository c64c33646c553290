// Opaque texture times vertex colour times _Color, depth tested and written, back faces hidden.
#pragma blend off
#pragma zwrite on
#pragma ztest lequal
#pragma cull back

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
    vec4 color = texture(_MainTex, vUv) * vColor * _Color;
    fragColor = vec4(color.rgb, 1.0);
}
#endif
