// A cube-map photo seen from inside: the mesh's own positions, turned by _Rotation, are the directions looked up in
// _Cube, scaled by _Exposure (the media view's fade). Drawn behind everything whatever the size of the mesh.
#pragma blend off
#pragma zwrite off
#pragma ztest off
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
layout(location = 0) in vec3 aPosition;
uniform mat4 _Rotation;

out vec3 vDirection;

void main()
{
    vDirection = (_Rotation * vec4(aPosition, 0.0)).xyz;
    gl_Position = uViewProjection * (uModel * vec4(aPosition, 1.0));
}
#endif

#ifdef FRAGMENT
uniform samplerCube _Cube;
uniform float _Exposure = 1.0;

in vec3 vDirection;
out vec4 fragColor;

void main()
{
    fragColor = vec4(texture(_Cube, vDirection).rgb * _Exposure, 1.0);
}
#endif
