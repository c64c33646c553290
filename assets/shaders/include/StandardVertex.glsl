// The vertex stage most shaders share: model to world, bent by CURVING_ON, then view-projection; passes the
// vertex colour on, and the first uv channel through _MainTex_ST (scale in xy, offset in zw; identity unless set).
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
