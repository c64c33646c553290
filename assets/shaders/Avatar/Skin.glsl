// Avatar head skin. The generated head paints its regions in vertex colours: skin takes _Color, the lips the
// naked-lip colour under the lipstick (each by its alpha: a colour not set yet leaves the vertex colour), the rest (mouth inside) keeps its own colour. Emotions blush
// the skin by _EmoteMaskAmount.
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
#include "include/AvatarRegions.glsl"
uniform vec4 _Color = vec4(1.0);
uniform vec4 _SecondaryColor = vec4(1.0);
uniform vec4 _NakedLipColor = vec4(0.8, 0.5, 0.48, 1.0);
uniform vec4 _LipstickColor = vec4(0.0);
uniform float _MaskAmount = 0.0;
uniform float _EmoteMaskAmount = 0.0;

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    vec3 color = vColor.rgb;
    if (isRegion(vColor.rgb, REGION_SKIN))
    {
        color = mix(vColor.rgb, _Color.rgb, _Color.a);
        color = mix(color, color * vec3(1.0, 0.7, 0.7), clamp(_EmoteMaskAmount * 0.5 + _MaskAmount * 0.2, 0.0, 1.0));
    }
    else if (isRegion(vColor.rgb, REGION_LIP))
    {
        color = mix(mix(vColor.rgb, _NakedLipColor.rgb, _NakedLipColor.a), _LipstickColor.rgb, _LipstickColor.a);
    }

    fragColor = vec4(color, 1.0);
}
#endif
