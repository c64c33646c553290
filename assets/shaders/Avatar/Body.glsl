// Avatar body: skin regions take _Color, the T-shirt _ShirtColor (each by its alpha: a colour not set yet leaves
// the vertex colour); other regions keep their vertex colour. The T-shirt's decal face (vertex alpha below 1: its
// height over its width) shows _DecalTex, when _DecalOn, in a centred square: uv x runs up the face, uv y across it.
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
uniform vec4 _ShirtColor = vec4(1.0);
uniform sampler2D _DecalTex;
uniform float _DecalOn = 0.0;

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

void main()
{
    vec3 color = vColor.rgb;
    if (isRegion(vColor.rgb, REGION_SKIN))
    {
        color = mix(vColor.rgb, _Color.rgb, _Color.a);
    }
    else if (isRegion(vColor.rgb, REGION_SHIRT))
    {
        color = mix(vColor.rgb, _ShirtColor.rgb, _ShirtColor.a);
        if (_DecalOn > 0.5 && vColor.a < 0.99)
        {
            vec2 square = vec2((vUv.y - 0.5) / vColor.a + 0.5, vUv.x);
            if (square.x >= 0.0 && square.x <= 1.0)
            {
                vec4 decal = texture(_DecalTex, square);
                color = mix(color, decal.rgb, decal.a);
            }
        }
    }

    fragColor = vec4(color, 1.0);
}
#endif
