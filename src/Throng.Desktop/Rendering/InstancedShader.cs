namespace Throng.Desktop.Rendering;

/// <summary>
/// GLSL 330 source of the instanced mesh shader. Per vertex: position and normal at rest. Per
/// instance: the object's 3x4 affine matrix (column-vector form, one row per attribute), an RGBA8
/// colour and the animation clip (index, start time, length; index below 0 for none). A batch
/// drawn with <c>uAnimated</c> set (the humans) takes each vertex's pose from the baked textures
/// instead (<see cref="PoseFunction"/>). World positions go through the world bend before the
/// view-projection. Lighting is one directional light over a sky/ground ambient, worked out at
/// the vertices; unlit materials skip it. Lit objects that are not posed darken towards their base
/// (<c>uBase</c>: the darkening at height 0 and the height where it ends), and everything fades
/// into the fog colour with its ground distance from the eye (<c>uFog</c>: where the fog starts
/// and where it is whole). The ground is drawn by its own program (<see cref="ProgramKind.Ground"/>,
/// <see cref="GroundFragment"/>), which adds its tiles; shadows by another
/// (<see cref="ProgramKind.Shadow"/>, <see cref="ShadowFragment"/>); lit boxes and cylinders by a
/// third (<see cref="ProgramKind.Solid"/>, <see cref="SolidFragment"/>), which gives them the
/// theme's tint, darker edges and bands. Far humans are pictures on quads: two more programs bake
/// those pictures (<see cref="ProgramKind.ImpostorBake"/>) and draw the quads
/// (<see cref="ProgramKind.Impostor"/>).
/// </summary>
internal static class InstancedShader
{
    public const int PositionLocation = 0;
    public const int NormalLocation = 1;
    public const int Row0Location = 2;
    public const int ColorLocation = 5;
    public const int AnimationLocation = 6;

    /// <summary>Texture units of the stacked position and normal textures.</summary>
    public const int PoseTextureUnit = 1;
    public const int NormalTextureUnit = 2;

    /// <summary>Texture unit of the impostors' atlas.</summary>
    public const int ImpostorTextureUnit = 3;

    /// <summary>
    /// The pose of vertex <c>v</c> of a baked mesh: <c>anim</c> is (clip, start time, length) and
    /// <c>now</c> the game time. The clip time (now − start) / length, wrapped for a looping clip
    /// and held at its end otherwise, falls between two of the clip's frames (frame i was sampled
    /// at i / frames of the clip); position and normal are mixed linearly between them, so the
    /// motion has no steps. <c>uClips[c]</c> holds the clip's first row in the stacked textures,
    /// its frames and whether it loops. False, with nothing written, for no clip.
    /// </summary>
    public const string PoseFunction = """
        uniform sampler2D uPoseTex;
        uniform sampler2D uNormalTex;
        uniform vec4 uClips[8];

        bool clipPose(int v, vec3 anim, float now, out vec3 p, out vec3 n)
        {
            p = vec3(0.0);
            n = vec3(0.0, 1.0, 0.0);
            if (anim.x < -0.5)
                return false;
            vec4 c = uClips[clamp(int(anim.x + 0.5), 0, 7)];
            if (c.y < 0.5)
                return false;
            float t = (now - anim.y) / max(anim.z, 0.001);
            t = c.z > 0.5 ? fract(t) : clamp(t, 0.0, 1.0);
            float f = t * c.y;
            float f0 = min(floor(f), c.y - 1.0);
            float w = clamp(f - f0, 0.0, 1.0);
            float f1 = c.z > 0.5 ? mod(f0 + 1.0, c.y) : min(f0 + 1.0, c.y - 1.0);
            ivec2 a = ivec2(v, int(c.x + f0));
            ivec2 b = ivec2(v, int(c.x + f1));
            p = mix(texelFetch(uPoseTex, a, 0).xyz, texelFetch(uPoseTex, b, 0).xyz, w);
            n = mix(texelFetch(uNormalTex, a, 0).xyz, texelFetch(uNormalTex, b, 0).xyz, w);
            return true;
        }
        """;

    /// <summary>
    /// The world bend, the engine's formula: a point sinks by strength x its squared horizontal
    /// distance from the pivot (strength 0 leaves the world flat).
    /// </summary>
    public const string BendFunction = """
        uniform vec3 uBendPivot;
        uniform float uBendStrength;

        vec3 worldBend(vec3 p)
        {
            vec2 d = p.xz - uBendPivot.xz;
            return vec3(p.x, p.y - uBendStrength * dot(d, d), p.z);
        }
        """;

    /// <summary>
    /// How far into the fog a point is, 0 to 1, by its ground distance from the eye (<c>uFog</c>:
    /// where the fog starts and where it is whole).
    /// </summary>
    public const string FogFunction = """
        uniform vec3 uEye;
        uniform vec2 uFog;

        float fogAt(vec2 ground)
        {
            return clamp((length(ground - uEye.xz) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
        }
        """;

    /// <summary>The light on a surface of normal <c>n</c>: the sky and ground ambient by how far it faces up, and the light it faces.</summary>
    public const string LightFunction = """
        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;

        vec3 lightOn(vec3 n)
        {
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            return ambient + uLightColor * max(dot(n, uLightDirection), 0.0);
        }
        """;

    /// <summary>The vertex shader of one kind of program: the ground's also passes the ground position on, the shadows' flattens the mesh onto the ground.</summary>
    public static string Vertex(ProgramKind kind) => $$"""
        #version 330
        {{kind switch { ProgramKind.Ground => "#define GROUND", ProgramKind.Shadow => "#define SHADOW", ProgramKind.Solid => "#define SOLID", _ => "" }}}
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 iRow0;
        layout(location = 3) in vec4 iRow1;
        layout(location = 4) in vec4 iRow2;
        layout(location = 5) in vec4 iColor;
        layout(location = 6) in vec3 iAnimation;

        uniform mat4 uWorldToClip;
        uniform float uTime;
        uniform float uAnimated;
        uniform float uLit;
        uniform vec3 uFogColor;
        uniform vec2 uBase;
        uniform float uShadowHeight;
        uniform float uProject;
        uniform vec4 uTint;
        uniform float uShape;

        out vec3 vColor;
        out float vFog;
        #ifdef GROUND
        out vec2 vGround;
        #endif
        #ifdef SOLID
        out vec3 vLocal;
        out vec3 vHalf;
        out float vHeight;
        #endif

        {{BendFunction}}

        {{FogFunction}}

        {{PoseFunction}}

        {{LightFunction}}

        void main()
        {
            vec3 position = aPosition;
            vec3 normal = aNormal;
            vec3 posed;
            vec3 posedNormal;
            if (uAnimated > 0.5 && clipPose(gl_VertexID, iAnimation, uTime, posed, posedNormal))
            {
                position = posed;
                normal = posedNormal;
            }
            vec4 local = vec4(position, 1.0);
            vec3 world = vec3(dot(iRow0, local), dot(iRow1, local), dot(iRow2, local));
            vFog = fogAt(world.xz);

        #ifdef SHADOW
            // A caster's shadow: each point slides down along the light onto the ground (uProject),
            // or is only laid flat there (a blob under a person).
            if (uProject > 0.5)
                world.xz -= uLightDirection.xz * (max(world.y - uShadowHeight, 0.0) / max(uLightDirection.y, 0.2));
            world.y = uShadowHeight;
            // The shadows' colour is a uniform: the colour slot carries where in its blob (unit
            // radius) a point lies instead, for the soft edge.
            vColor = vec3(aPosition.xz * 2.0, 0.0);
        #else
            // Normals go through the cofactor of the linear part (the inverse transpose up to a
            // scale), which stays right for non-uniform scales.
            vec3 c0 = vec3(iRow0.x, iRow1.x, iRow2.x);
            vec3 c1 = vec3(iRow0.y, iRow1.y, iRow2.y);
            vec3 c2 = vec3(iRow0.z, iRow1.z, iRow2.z);
            vec3 n = normal.x * cross(c1, c2) + normal.y * cross(c2, c0) + normal.z * cross(c0, c1);
            n = normalize(n * sign(dot(c0, cross(c1, c2))));

            // PERF: lit per vertex, so a triangle carries one colour to interpolate and the
            // fragments only write it; on a software renderer the per-triangle setup of each
            // interpolated value and the per-pixel work are what thousands of humans cost.
            vec3 albedo = iColor.rgb;
            #ifdef SOLID
            // The theme's tint over the obstacle's own colour; the point in units from the centre
            // and the half size (a box spans -0.5..0.5, a cylinder radius 0.5 and -1..1 up), for
            // the edges worked out per pixel.
            albedo = mix(albedo, uTint.rgb, uTint.a);
            vec3 scale = vec3(length(c0), length(c1), length(c2));
            vLocal = position * scale;
            vHalf = uShape > 1.5 ? vec3(0.5 * scale.x, scale.y, 0.5 * scale.z) : 0.5 * scale;
            vHeight = world.y;
            #endif
            vColor = mix(albedo, albedo * lightOn(n), uLit);
            #ifdef GROUND
            vGround = world.xz;
            #else
            // Unposed lit objects darken towards the ground, so that they sit on it.
            if (uAnimated < 0.5 && uLit > 0.5)
                vColor *= mix(1.0 - uBase.x, 1.0, clamp(world.y / max(uBase.y, 0.001), 0.0, 1.0));
            #ifndef SOLID
            vColor = mix(vColor, uFogColor, vFog);
            #endif
            #endif
        #endif
            gl_Position = uWorldToClip * vec4(worldBend(world), 1.0);
        }
        """;

    /// <summary>The fragment shader of everything but the ground: the colour lit at the vertices.</summary>
    public const string Fragment = """
        #version 330
        in vec3 vColor;
        in float vFog;

        out vec4 fragColor;

        void main()
        {
            fragColor = vec4(vColor, 1.0);
        }
        """;

    /// <summary>
    /// The obstacles' fragment shader: the colour lit at the vertices, darker within the edge width
    /// of an edge (of a box: the second nearest of its faces; of a cylinder: its rims) and in faint
    /// horizontal bands by height (<c>uSurface</c>: edge darkening, edge width, band strength,
    /// band spacing), then the fog.
    /// </summary>
    public const string SolidFragment = """
        #version 330
        in vec3 vColor;
        in float vFog;
        in vec3 vLocal;
        in vec3 vHalf;
        in float vHeight;

        uniform vec3 uFogColor;
        uniform vec4 uSurface;
        uniform float uShape;

        out vec4 fragColor;

        void main()
        {
            vec3 d = max(vHalf - abs(vLocal), 0.0);
            float edge = uShape > 1.5
                ? max(max(vHalf.x - length(vLocal.xz), 0.0), d.y)
                : d.x + d.y + d.z - min(d.x, min(d.y, d.z)) - max(d.x, max(d.y, d.z));
            float shade = 1.0 - uSurface.x * (1.0 - smoothstep(0.0, uSurface.y, edge));
            float band = 1.0 - uSurface.z * (0.5 - 0.5 * cos(6.2831853 * vHeight / uSurface.w));
            fragColor = vec4(mix(vColor * shade * band, uFogColor, vFog), 1.0);
        }
        """;

    /// <summary>The shadows' fragment shader: the shadow colour, thinning out in the fog; a blob's edge soft (<c>uSoftness</c>).</summary>
    public const string ShadowFragment = """
        #version 330
        in vec3 vColor;
        in float vFog;

        uniform vec4 uShadowColor;
        uniform float uSoftness;

        out vec4 fragColor;

        // A 4 x 4 ordered pattern of thresholds, 0 to 15.
        const float order[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        void main()
        {
            // A blob's edge fades over the outer uSoftness of its radius (to where its octagon's
            // sides are) by leaving out more of its pixels in an ordered pattern: a kept pixel is
            // whole shadow, so the once-per-pixel stencil still darkens each pixel once and an
            // overlapping neighbour fills what this one left out.
            if (uSoftness > 0.0)
            {
                float fade = 1.0 - smoothstep(0.92 - uSoftness, 0.92, length(vColor.xy));
                ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
                if (fade < (order[cell.y * 4 + cell.x] + 0.5) / 16.0)
                    discard;
            }
            fragColor = vec4(uShadowColor.rgb, uShadowColor.a * (1.0 - vFog));
        }
        """;

    /// <summary>The ground's fragment shader: the lit colour in faint tiles of 5 units with soft lines every 10, fading into the fog.</summary>
    public const string GroundFragment = $$"""
        #version 330
        in vec3 vColor;
        in vec2 vGround;

        uniform vec3 uFogColor;

        out vec4 fragColor;

        {{FogFunction}}

        // The periods divide the arena's side, so the pattern runs on unbroken across the
        // wrap-around seam.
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
            // The ground's triangles are large: its fog is worked out per pixel.
            fragColor = vec4(mix(vColor * groundShade(vGround), uFogColor, fogAt(vGround)), 1.0);
        }
        """;

    /// <summary>
    /// The impostors' bake (<see cref="HumanImpostors"/>): one instance per picture, row 0 holding
    /// the direction round the human the picture is taken from (radians from its front towards its
    /// right) and the sine and cosine of its pitch, row 1 the picture's corners in clip space (left,
    /// bottom, right, top), row 2 what the picture covers (<see cref="HumanImpostors.ExtentOf"/>),
    /// and the clip and its time as the animation (start −t, length 1 at time 0). The posed vertex
    /// is seen along that direction, orthographically; what falls outside the picture is cut off.
    /// </summary>
    public const string ImpostorBakeVertex = $$"""
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 iRow0;
        layout(location = 3) in vec4 iRow1;
        layout(location = 4) in vec4 iRow2;
        layout(location = 6) in vec3 iAnimation;

        uniform float uTime;

        out vec3 vNormal;
        out vec2 vInCell;

        {{PoseFunction}}

        void main()
        {
            vec3 p = aPosition;
            vec3 n = aNormal;
            vec3 posed;
            vec3 posedNormal;
            if (clipPose(gl_VertexID, iAnimation, uTime, posed, posedNormal))
            {
                p = posed;
                n = posedNormal;
            }
            vec3 back = vec3(sin(iRow0.x) * iRow0.z, iRow0.y, cos(iRow0.x) * iRow0.z);
            vec3 right = normalize(cross(vec3(0.0, 1.0, 0.0), -back));
            vec3 up = cross(-back, right);
            vec3 seen = vec3(dot(p, right), dot(p, up), dot(p, back));
            vInCell = (seen.xy - iRow2.xy) / (iRow2.zw - iRow2.xy);
            vNormal = n;
            gl_Position = vec4(mix(iRow1.xy, iRow1.zw, vInCell), -seen.z * 0.25, 1.0);
        }
        """;

    /// <summary>The bake's fragment shader: the normal in the human's frame, packed into 0..1, and full coverage.</summary>
    public const string ImpostorBakeFragment = """
        #version 330
        in vec3 vNormal;
        in vec2 vInCell;

        out vec4 fragColor;

        void main()
        {
            if (any(lessThan(vInCell, vec2(0.0))) || any(greaterThan(vInCell, vec2(1.0))))
                discard;
            fragColor = vec4(normalize(vNormal) * 0.5 + 0.5, 1.0);
        }
        """;

    /// <summary>
    /// An impostor's corner (<see cref="ImpostorVertex"/>): already placed facing the eye on the
    /// CPU (<see cref="ImpostorQuads"/>), so only the bend, the fog and the picture's texel are left.
    /// </summary>
    public const string ImpostorVertexShader = $$"""
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aAtlas;
        layout(location = 2) in vec4 aFacing;
        layout(location = 5) in vec4 aColor;

        uniform mat4 uWorldToClip;

        out vec3 vColor;
        out float vFog;
        out vec2 vAtlas;
        flat out vec4 vFacing;

        {{BendFunction}}

        {{FogFunction}}

        void main()
        {
            vAtlas = aAtlas;
            vFacing = aFacing;
            vColor = aColor.rgb;
            vFog = fogAt(aPosition.xz);
            gl_Position = uWorldToClip * vec4(worldBend(aPosition), 1.0);
        }
        """;

    /// <summary>
    /// An impostor's pixel: cut out where the picture is not covered; its normal, turned from the
    /// human's frame by its facing (its right and forward on the ground), lit as the meshes are
    /// (per pixel here) and fading into the fog.
    /// </summary>
    public const string ImpostorFragment = $$"""
        #version 330
        in vec3 vColor;
        in float vFog;
        in vec2 vAtlas;
        flat in vec4 vFacing;

        uniform sampler2D uImpostorAtlas;
        uniform vec3 uFogColor;

        out vec4 fragColor;

        {{LightFunction}}

        void main()
        {
            // PERF: one texel, unfiltered: a software renderer's filtered lookups cost several times as much.
            vec4 picture = texelFetch(uImpostorAtlas, ivec2(vAtlas), 0);
            if (picture.a < 0.5)
                discard;
            vec3 local = picture.rgb * 2.0 - 1.0;
            vec3 n = normalize(vec3(local.x * vFacing.x + local.z * vFacing.z, local.y, local.x * vFacing.y + local.z * vFacing.w));
            fragColor = vec4(mix(vColor * lightOn(n), uFogColor, vFog), 1.0);
        }
        """;
}

/// <summary>The programs built from the instanced shader.</summary>
internal enum ProgramKind
{
    Objects,
    Ground,
    Shadow,
    Impostor,
    ImpostorBake,

    /// <summary>The obstacles' boxes and cylinders: the theme's material, its edges worked out per pixel.</summary>
    Solid,
}
