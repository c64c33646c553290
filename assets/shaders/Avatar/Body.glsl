// Avatar body: skin regions take _Color, the T-shirt _ShirtColor (each by its alpha: a colour not set yet leaves
// the vertex colour); other regions keep their vertex colour.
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
    }

    fragColor = vec4(color, 1.0);
}
#endif
