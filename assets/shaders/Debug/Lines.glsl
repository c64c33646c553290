// Development lines in world space, in their vertex colours, blended over the scene.
#pragma blend SrcAlpha OneMinusSrcAlpha
#pragma zwrite off
#pragma ztest lequal
#pragma cull off

uniform mat4 uModel;
uniform mat4 uViewProjection;

#ifdef VERTEX
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec4 aColor;

out vec4 vColor;

void main()
{
    vColor = aColor;
    gl_Position = uViewProjection * (uModel * vec4(aPosition, 1.0));
}
#endif

#ifdef FRAGMENT
in vec4 vColor;
out vec4 fragColor;

void main()
{
    fragColor = vColor;
}
#endif
