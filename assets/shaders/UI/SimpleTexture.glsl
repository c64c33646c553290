// UI/SimpleTexture: texture times vertex colour times _Color, with a hover overlay: left of _Progress (0..1 across
// the element) the colour moves towards _OverlayColor by that colour's alpha. Progress 1 with a fading-in colour
// is a plain highlight; a rising progress with a fading colour is a fill sweeping across.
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
uniform float _Progress = 0.0;
uniform vec4 _OverlayColor = vec4(1.0, 1.0, 1.0, 0.0);

in vec4 vColor;
in vec2 vUv;
in vec2 vLocal;
in vec3 vWorld;
out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUv) * vColor * _Color;
    float covered = vLocal.x <= _Progress ? 1.0 : 0.0;
    c.rgb = mix(c.rgb, _OverlayColor.rgb, clamp(_OverlayColor.a, 0.0, 1.0) * covered);
    fragColor = c;
}
#endif
