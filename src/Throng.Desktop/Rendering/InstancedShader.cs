using System.Globalization;

namespace Throng.Desktop.Rendering;

/// <summary>
/// GLSL 330 source of the instanced mesh shader. Per vertex: position and normal. Per instance:
/// the object's 3x4 affine matrix (column-vector form, one row per attribute), an RGBA8 colour
/// and the animation clip (index, start time, length; index below 0 for none). World positions
/// go through the world bend before the view-projection. Lighting is one directional light over
/// a sky/ground ambient; unlit materials skip it.
/// <para>
/// Until the baked vertex animation exists, humanoids show their clip as a simple procedural
/// pose: legs and arms swung about hips and shoulders (found by <see cref="HumanoidParts"/>'s
/// regions) and a bob, timed by the game time since the clip started.
/// </para>
/// </summary>
internal static class InstancedShader
{
    public const int PositionLocation = 0;
    public const int NormalLocation = 1;
    public const int Row0Location = 2;
    public const int ColorLocation = 5;
    public const int AnimationLocation = 6;

    public static readonly string Vertex = $$"""
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 iRow0;
        layout(location = 3) in vec4 iRow1;
        layout(location = 4) in vec4 iRow2;
        layout(location = 5) in vec4 iColor;
        layout(location = 6) in vec3 iAnimation;

        uniform mat4 uWorldToClip;
        uniform vec3 uBendPivot;
        uniform float uBendStrength;
        uniform float uTime;

        out vec3 vNormal;
        out vec4 vColor;
        out vec2 vGround;

        // The world bend, the engine's formula: a point sinks by strength x its squared horizontal
        // distance from the pivot (strength 0 leaves the world flat).
        vec3 worldBend(vec3 p)
        {
            vec2 d = p.xz - uBendPivot.xz;
            return vec3(p.x, p.y - uBendStrength * dot(d, d), p.z);
        }

        // Turns about the x axis (positive lifts -y towards -z) and about the z axis (positive lifts -y towards +x).
        mat3 aboutX(float a) { float c = cos(a), s = sin(a); return mat3(1.0, 0.0, 0.0, 0.0, c, s, 0.0, -s, c); }
        mat3 aboutZ(float a) { float c = cos(a), s = sin(a); return mat3(c, s, 0.0, -s, c, 0.0, 0.0, 0.0, 1.0); }

        // Clips: 0 idle, 1 walk, 2 run, 3 balance, 4 fight, 5 cheer.
        void pose(inout vec3 p, inout vec3 n)
        {
            float clip = floor(iAnimation.x + 0.5);
            if (clip < 0.0)
                return;
            float w = 6.2831853 * fract((uTime - iAnimation.y) / max(iAnimation.z, 0.05));
            float side = p.x < 0.0 ? -1.0 : 1.0;
            // Legs and arms swing in opposition (times side); arms can also reach forward together and lift sideways.
            float leg = 0.0, arm = 0.0, reach = 0.0, raise = 0.06, bob = 0.0;
            if (clip == 0.0) { bob = 0.008 * sin(w); }
            else if (clip == 1.0) { leg = 0.35 * sin(w); arm = -0.3 * sin(w); bob = 0.015 * abs(sin(w)); }
            else if (clip == 2.0) { leg = 0.6 * sin(w); arm = -0.7 * sin(w); bob = 0.04 * abs(sin(w)); }
            else if (clip == 3.0) { raise = 1.35 + 0.2 * sin(w); leg = 0.08 * sin(w); }
            else if (clip == 4.0) { reach = -1.2 - 0.45 * sin(w + side * 1.5708); leg = 0.15; bob = 0.02 * abs(sin(w)); }
            else if (clip == 5.0) { raise = 2.7 + 0.2 * sin(2.0 * w); bob = 0.12 * abs(sin(w)); }

            if (p.y < {{F(HumanoidParts.LegTop)}} && abs(p.x) < {{F(HumanoidParts.ArmInner)}})
            {
                mat3 r = aboutX(leg * side);
                vec3 hip = vec3(side * {{F(HumanoidParts.LegX)}}, {{F(HumanoidParts.HipY)}}, 0.0);
                p = hip + r * (p - hip);
                n = r * n;
            }
            else if (abs(p.x) > {{F(HumanoidParts.ArmInner)}})
            {
                mat3 r = aboutZ(raise * side) * aboutX(arm * side + reach);
                vec3 shoulder = vec3(side * {{F(HumanoidParts.ArmX)}}, {{F(HumanoidParts.ShoulderY)}}, 0.0);
                p = shoulder + r * (p - shoulder);
                n = r * n;
            }
            p.y += bob;
        }

        void main()
        {
            vec3 position = aPosition;
            vec3 normal = aNormal;
            pose(position, normal);
            vec4 local = vec4(position, 1.0);
            vec3 world = vec3(dot(iRow0, local), dot(iRow1, local), dot(iRow2, local));

            // Normals go through the cofactor of the linear part (the inverse transpose up to a
            // scale), which stays right for non-uniform scales.
            vec3 c0 = vec3(iRow0.x, iRow1.x, iRow2.x);
            vec3 c1 = vec3(iRow0.y, iRow1.y, iRow2.y);
            vec3 c2 = vec3(iRow0.z, iRow1.z, iRow2.z);
            vec3 n = normal.x * cross(c1, c2) + normal.y * cross(c2, c0) + normal.z * cross(c0, c1);
            vNormal = n * sign(dot(c0, cross(c1, c2)));

            vColor = iColor;
            vGround = world.xz;
            gl_Position = uWorldToClip * vec4(worldBend(world), 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vGround;

        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;
        uniform float uLit;
        uniform float uGround;

        out vec4 fragColor;

        // Ground tiles of 5 units in two faint shades, with soft lines every 10 units. The periods
        // divide the arena's side, so the pattern runs on unbroken across the wrap-around seam.
        float groundShade(vec2 p)
        {
            vec2 tile = floor(p / 5.0);
            float checker = mod(tile.x + tile.y, 2.0);
            vec2 toLine = abs(fract(p / 10.0 + 0.5) - 0.5) * 10.0;
            float line = 1.0 - smoothstep(0.02, 0.12, min(toLine.x, toLine.y));
            return 1.0 - 0.045 * checker - 0.07 * line;
        }

        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            vec3 light = ambient + uLightColor * max(dot(n, uLightDirection), 0.0);
            vec3 base = vColor.rgb * mix(1.0, groundShade(vGround), uGround);
            fragColor = vec4(mix(base, base * light, uLit), 1.0);
        }
        """;

    private static string F(float value) => value.ToString("0.0###", CultureInfo.InvariantCulture);
}
