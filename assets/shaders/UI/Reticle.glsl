// UI/Reticle: the pointer's ring, drawn from properties on a plain quad (uv 0..1), with a centre disc that fills
// outwards with the long-gaze progress. Vertex colour carries the tint and alpha.
//   _RingWidthRatio   width / (width + height) of the ring's box (0.5: square)
//   _RingCornerRadius corner radius as a fraction of the box's larger side; with the thickness summing to 0.5 or
//                     more the short sides are fully round (a circle, or a pill)
//   _RingThickness    ring weight w: the band is 2w / (1 + 2w) of the box's larger half-size, so a ring grown by
//                     w times a target's larger side around it has its inner edge on the target's edge
//   _RingColor        colour of the ring
//   _CenterProgress   0..1, how far the centre disc has grown
// Keywords: STENCIL_ON (stencil state from _Stencil, _StencilComp, _StencilOp; set by the renderer),
// CURVING_ON (bends world positions around the vertical axis through the origin, radius _CurvingRadius).
#pragma blend SrcAlpha OneMinusSrcAlpha
#pragma zwrite off
#pragma ztest lequal
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
#include "include/StandardVertex.glsl"
#endif

#ifdef FRAGMENT
uniform float _RingWidthRatio = 0.5;
uniform float _RingCornerRadius = 0.5;
uniform float _RingThickness = 0.2;
uniform vec4 _RingColor = vec4(1.0, 1.0, 1.0, 0.5);
uniform float _CenterProgress = 0.0;

in vec4 vColor;
in vec2 vUv;
out vec4 fragColor;

float roundedBox(vec2 p, vec2 halfSize, float radius)
{
    vec2 q = abs(p) - halfSize + radius;
    return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
}

void main()
{
    vec2 p = vUv * 2.0 - 1.0;
    float ratio = clamp(_RingWidthRatio, 0.01, 0.99);
    vec2 halfSize = vec2(ratio, 1.0 - ratio) / max(ratio, 1.0 - ratio);
    float weight = max(_RingThickness, 0.0);
    float band = clamp(2.0 * weight / (1.0 + 2.0 * weight), 0.0, 1.0);
    float smallest = min(halfSize.x, halfSize.y);
    float radius = clamp((_RingCornerRadius + weight) * 2.0, 0.0, smallest);
    float d = roundedBox(p, halfSize, radius);
    float aa = max(fwidth(d), 1e-4);

    float outer = 1.0 - smoothstep(-aa, aa, d);
    float inner = smoothstep(-aa, aa, d + band);
    float ring = outer * inner;

    float fillDepth = band + (1.0 - clamp(_CenterProgress, 0.0, 1.0)) * max(smallest - band, 0.0);
    float fill = _CenterProgress > 0.0 ? 1.0 - smoothstep(-aa, aa, d + fillDepth) : 0.0;

    vec4 ringColor = _RingColor * vColor;
    vec4 fillColor = vColor * vec4(1.0, 1.0, 1.0, 0.8);
    vec4 color = ringColor * ring + fillColor * fill * (1.0 - ring);
    float alpha = ringColor.a * ring + fillColor.a * fill * (1.0 - ring);
    if (alpha <= 0.001) discard;
    fragColor = vec4(color.rgb / max(ring + fill * (1.0 - ring), 1e-4), alpha);
}
#endif
