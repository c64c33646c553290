// Avatar eye: the white (unless _ShowSclera is 0) with the iris tinted by _IrisColorTex, moved by
// _IrisOffsetAndScale; the emotion mask's alpha shapes the opening and _Blink closes it toward the lid colour.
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
uniform sampler2D _IrisColorTex;
uniform vec4 _IrisOffsetAndScale = vec4(0.0, 0.0, 1.0, 1.0);
uniform float _Blink = 0.0;
uniform float _ShowSclera = 1.0;
uniform float _PupilSize = 0.65;

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    vec2 centre = vec2(0.5) + _IrisOffsetAndScale.xy;
    float r = length((vUv - centre) / max(_IrisOffsetAndScale.zw, vec2(0.2))) * 2.0;
    vec3 sclera = _ShowSclera > 0.5 ? vec3(0.97) : vColor.rgb * 0.6;
    vec3 iris = texture(_IrisColorTex, vUv).rgb * vColor.rgb;
    vec3 color = r < 0.6 ? (r < 0.6 * _PupilSize * 0.5 ? vec3(0.02) : iris) : sclera;
    float open = texture(_MaskTex, vUv).a;
    color = mix(color, vec3(0.55, 0.4, 0.35), clamp(_Blink + (1.0 - open) * 0.5, 0.0, 1.0));
    fragColor = vec4(color, 1.0);
}
#endif
