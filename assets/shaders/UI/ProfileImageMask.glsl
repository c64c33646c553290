// UI/ProfileImageMask: a picture cut to the circle inscribed in its element, with a one-pixel-soft edge.
// Keywords: STENCIL_ON, CURVING_ON.
#pragma blend SrcAlpha OneMinusSrcAlpha
#pragma zwrite off
#pragma ztest lequal
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
#include "include/UIVertex.glsl"
#endif

#ifdef FRAGMENT
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);

in vec4 vColor;
in vec2 vUv;
in vec2 vLocal;
in vec3 vWorld;
out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUv) * vColor * _Color;
    float d = length(vLocal - vec2(0.5)) - 0.5;
    float soft = max(fwidth(d), 0.0001);
    c.a *= 1.0 - smoothstep(-soft, soft, d);
    if (c.a <= 0.0) discard;
    fragColor = c;
}
#endif
