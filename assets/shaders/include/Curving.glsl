// Bends a world position around the vertical axis through the origin: flat x is arc length on a cylinder,
// flat z the distance from its axis, and heights scale with that distance so a panel keeps its angular size.
uniform float _CurvingRadius = 10.0;

vec3 curve(vec3 w)
{
    float r = abs(_CurvingRadius) < 0.0001 ? 0.0001 : _CurvingRadius;
    float angle = w.x / r;
    return vec3(w.z * sin(angle), w.y * w.z / r, w.z * cos(angle));
}
