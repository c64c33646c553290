// The vertex stage of the UI's base materials: the standard stage, plus the position inside the element's own
// rect (uv channel 1, 0..1 from the bottom left) and the world position before curving, for masks and fades.
#include "include/Curving.glsl"
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec4 aColor;
layout(location = 2) in vec2 aUv0;
layout(location = 3) in vec4 aUv1;

uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);

out vec4 vColor;
out vec2 vUv;
out vec2 vLocal;
out vec3 vWorld;

void main()
{
    vec4 world = uModel * vec4(aPosition, 1.0);
    vWorld = world.xyz;
#ifdef CURVING_ON
    world.xyz = curve(world.xyz);
#endif
    vColor = aColor;
    vUv = aUv0 * _MainTex_ST.xy + _MainTex_ST.zw;
    vLocal = aUv1.xy;
    gl_Position = uViewProjection * world;
}
