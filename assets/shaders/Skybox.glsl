// A cube map seen from inside: the mesh's own positions are the directions looked up in _Tex, tinted by _Tint.
// Drawn behind everything (no depth writes) whatever the size of the mesh.
#pragma blend off
#pragma zwrite off
#pragma ztest off
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
layout(location = 0) in vec3 aPosition;

out vec3 vDirection;

void main()
{
    vDirection = aPosition;
    gl_Position = uViewProjection * (uModel * vec4(aPosition, 1.0));
}
#endif

#ifdef FRAGMENT
uniform samplerCube _Tex;
uniform vec4 _Tint = vec4(1.0);

in vec3 vDirection;
out vec4 fragColor;

void main()
{
    fragColor = vec4(texture(_Tex, vDirection).rgb * _Tint.rgb, 1.0);
}
#endif
