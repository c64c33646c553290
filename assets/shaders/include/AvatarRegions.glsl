// The region colours the generated avatar meshes paint into their vertex colours.
const vec3 REGION_SKIN = vec3(0.93, 0.78, 0.66);
const vec3 REGION_SHIRT = vec3(0.92, 0.92, 0.92);
const vec3 REGION_LIP = vec3(0.8, 0.5, 0.48);

bool isRegion(vec3 color, vec3 region)
{
    return distance(color, region) < 0.03;
}
