namespace Throng.Desktop.Rendering;

/// <summary>
/// GLSL 330 source of the instanced mesh shader. Per vertex: position and normal. Per instance:
/// the object's 3x4 affine matrix (column-vector form, one row per attribute) and an RGBA8 colour.
/// World positions go through the world bend before the view-projection. Lighting is one
/// directional light over a sky/ground ambient; unlit materials skip it.
/// </summary>
internal static class InstancedShader
{
    public const int PositionLocation = 0;
    public const int NormalLocation = 1;
    public const int Row0Location = 2;
    public const int ColorLocation = 5;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 iRow0;
        layout(location = 3) in vec4 iRow1;
        layout(location = 4) in vec4 iRow2;
        layout(location = 5) in vec4 iColor;

        uniform mat4 uWorldToClip;
        uniform vec3 uBendPivot;
        uniform float uBendStrength;

        out vec3 vNormal;
        out vec4 vColor;

        // The world bend, the engine's formula: a point sinks by strength x its squared horizontal
        // distance from the pivot (strength 0 leaves the world flat).
        vec3 worldBend(vec3 p)
        {
            vec2 d = p.xz - uBendPivot.xz;
            return vec3(p.x, p.y - uBendStrength * dot(d, d), p.z);
        }

        void main()
        {
            vec4 local = vec4(aPosition, 1.0);
            vec3 world = vec3(dot(iRow0, local), dot(iRow1, local), dot(iRow2, local));

            // Normals go through the cofactor of the linear part (the inverse transpose up to a
            // scale), which stays right for non-uniform scales.
            vec3 c0 = vec3(iRow0.x, iRow1.x, iRow2.x);
            vec3 c1 = vec3(iRow0.y, iRow1.y, iRow2.y);
            vec3 c2 = vec3(iRow0.z, iRow1.z, iRow2.z);
            vec3 n = aNormal.x * cross(c1, c2) + aNormal.y * cross(c2, c0) + aNormal.z * cross(c0, c1);
            vNormal = n * sign(dot(c0, cross(c1, c2)));

            vColor = iColor;
            gl_Position = uWorldToClip * vec4(worldBend(world), 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;

        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;
        uniform float uLit;

        out vec4 fragColor;

        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            vec3 light = ambient + uLightColor * max(dot(n, uLightDirection), 0.0);
            fragColor = vec4(mix(vColor.rgb, vColor.rgb * light, uLit), 1.0);
        }
        """;
}
