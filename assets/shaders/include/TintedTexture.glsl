// Fragment-stage inputs of the standard vertex stage, with the texel of _MainTex times vertex colour times _Color.
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);

in vec4 vColor;
in vec2 vUv;

vec4 tintedTexture()
{
    return texture(_MainTex, vUv) * vColor * _Color;
}
