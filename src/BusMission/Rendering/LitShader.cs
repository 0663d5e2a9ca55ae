/*
 * Builds the GLSL source text of the 3D scene's programs; it holds no changing state and compiles
 * nothing itself. Vertex and Fragment are templates: PosedVertex is cut from Vertex by replacing
 * exact statements, and ForPattern writes a pattern number into Fragment. VertexFor,
 * PosedVertexFor and ForPattern then end in For, which inserts the switches of a LightLook. The
 * two stages of one program have to be built with the same look, because fragShadow is declared on
 * either side only under SHADOWED. The depth-pass and sky sources contain no switches and are used
 * as they stand.
 */
namespace BusMission.Rendering;

/// <summary>
/// The one shader of the 3D scene: a sun from high on one side, ambient light tinted by the sky
/// above and the ground below, fog that melts into the horizon colour, and the surface patterns
/// painted procedurally (no textures to ship).
/// </summary>
public static class LitShader
{
    /// <summary>
    /// PosedVertex finds four statements of this text by exact, ordinal match, and string.Replace
    /// leaves the text as it was when nothing matches. Changing even a space in the matModel
    /// uniform, the fragPos, fragNormal or gl_Position line therefore needs the same change there,
    /// or moving parts lose their pose without any error in C#. Two attributes carry data their
    /// names don't suggest: vertexTangent holds the pattern colour with the half-width in w, and
    /// vertexTexCoord2 holds the pose slot in x and the surface kind in y, plus 10 for unlit parts,
    /// hence the test against 9.5.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 sunDir;
        uniform vec3 skyTop;
        uniform vec3 groundTint;
        uniform vec3 camPos;
        uniform vec3 camFwd;
        // How much of the sun and sky light dusk and night take away (none by day).
        uniform vec3 lightDim;
        out vec3 fragLight;
        out float fragDepth;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        out vec2 fragKind;
        out vec4 fragPattern;
        #ifdef SHADOWED
        uniform mat4 lightVP;
        out vec3 fragShadow;
        #endif
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            fragColor = vertexColor;
            fragUv = vertexTexCoord;
            fragKind = vertexTexCoord2;
            fragPattern = vertexTangent;
            // Light per vertex: the parts are flat-faced, so this matches per-pixel light at a
            // fraction of the cost on software GL.
            vec3 n = fragNormal;
            float sun = max(dot(n, -sunDir), 0.0);
            #ifdef TONED
            // Sky light from above, warm light bounced off the ground from below, a stronger sun:
            // the tone curve of the fragment stage keeps the brighter faces from washing out.
            vec3 ambient = mix(vec3(0.30, 0.27, 0.23), vec3(0.50, 0.58, 0.72), 0.5 + 0.5 * n.y);
            vec3 sunLight = SUN_COLOUR * sun;
            #else
            vec3 ambient = mix(groundTint, skyTop, 0.5 + 0.5 * n.y) * 0.45 + vec3(0.28);
            vec3 sunLight = vec3(1.0, 0.96, 0.88) * 0.55 * sun;
            #endif
            fragLight = vertexTexCoord2.y > 9.5 ? vec3(1.0) : (ambient + sunLight) * (vec3(1.0) - lightDim);
            #ifdef SHADOWED
            // Where the pixel lies in the sun's depth map: linear across a triangle (an
            // orthographic light), so interpolating it is exact. Moved a little along the normal,
            // so a lit face never shadows itself.
            fragShadow = (lightVP * vec4(fragPos + n * SHADOW_NORMAL_OFFSET, 1.0)).xyz * 0.5 + 0.5;
            #endif
            // Fog by view depth: linear across a triangle, so one interpolated value is exact,
            // and it matches the far plane that cuts the scene where the fog is complete.
            fragDepth = dot(fragPos - camPos, camFwd);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Texels a part's pose takes in the pose texture (three rows of its matrix), and poses a texture row holds.</summary>
    public const int TexelsPerPose = 3, PosesPerRow = 256;

    /// <summary>
    /// The vertex stage of moving parts: each vertex names its part's pose (second texture
    /// coordinate's x), whose matrix rows are read from the pose texture, so a part's vertices are
    /// written once in its own axes and every frame only its pose is sent. The light is worked out
    /// as for merged scenery, from the same world position and normal.
    /// </summary>
    public static readonly string PosedVertex = Vertex
        .Replace("uniform mat4 matModel;", "uniform sampler2D texture0;", StringComparison.Ordinal)
        .Replace("fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;",
            "int slot = int(vertexTexCoord2.x + 0.5); " +
            "ivec2 at = ivec2((slot % 256) * 3, slot / 256); " +
            "vec4 r0 = texelFetch(texture0, at, 0); " +
            "vec4 r1 = texelFetch(texture0, at + ivec2(1, 0), 0); " +
            "vec4 r2 = texelFetch(texture0, at + ivec2(2, 0), 0); " +
            "vec4 local = vec4(vertexPosition, 1.0); " +
            "vec3 world = vec3(dot(r0, local), dot(r1, local), dot(r2, local)); " +
            "fragPos = world;", StringComparison.Ordinal)
        .Replace("fragNormal = normalize(mat3(matModel) * vertexNormal);",
            "fragNormal = normalize(vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal)));", StringComparison.Ordinal)
        .Replace("gl_Position = mvp * vec4(vertexPosition, 1.0);", "gl_Position = mvp * vec4(world, 1.0);", StringComparison.Ordinal);

    /// <summary>The fragment shader specialised for one pattern (0 plain, 100 blob shadow), in the plain light.</summary>
    public static string ForPattern(int pattern) => ForPattern(pattern, LightLook.Plain);

    /// <summary>The fragment shader specialised for one pattern and light.</summary>
    public static string ForPattern(int pattern, LightLook look) =>
        For(Fragment.Replace("PATTERN", pattern.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), look);

    /// <summary>The vertex stage of merged scenery in a light.</summary>
    public static string VertexFor(LightLook look) => For(Vertex, look);

    /// <summary>The vertex stage of moving parts in a light.</summary>
    public static string PosedVertexFor(LightLook look) => For(PosedVertex, look);

    /// <summary>Shadow-map texels across the sun's view (square).</summary>
    public const int ShadowMapSize = 768;

    /// <summary>
    /// A shader's source with the light's switches set after its version line: the plain light
    /// sets none, so it compiles to the very program it always was.
    /// </summary>
    public static string For(string source, LightLook look)
    {
        // With no switch defined, the preprocessor keeps the #else branches and drops the tone
        // curve and the shadow lookup. SUN_COLOUR and the SHADOW_ macros are named only inside the
        // dropped blocks, so leaving them undefined does no harm. A macro used outside such a
        // block would break this look, since nothing is defined for it.
        if (look == LightLook.Plain) return source;
        // Toned and Shadowed both start from this switch, so cast shadows come on top of the toned
        // light and do not replace it. Each definition ends in a line break because a preprocessor
        // directive runs to the end of its line; without one the next definition would become part
        // of this one's value.
        var defines = "#define TONED\n";
        // SHADOWED makes the vertex stage declare lightVP and output fragShadow, and makes the
        // fragment stage read the depth map from texture1. Whoever draws with this look has to
        // supply both. The map goes in texture1 because texture0 already holds the poses of moving
        // parts.
        if (look == LightLook.Shadowed)
        {
            // The added .0 makes the size a float literal, 768.0, to multiply a vec2 by. At map
            // coordinate 0.5 the lookup gets 0.5 * 768 - 0.5 = 383.5, so texels 383 and 384 count
            // half each; the first texel is clamped to 766, so its neighbour is at most 767, the
            // last one. The normal offset is in world units. SHADOW_DARK is the share of light
            // left in full shadow: a pixel half reached by the sun gets 0.775 of its light.
            defines += "#define SHADOWED\n" +
                $"#define SHADOW_SIZE {ShadowMapSize}.0\n" +
                "#define SHADOW_NORMAL_OFFSET 0.08\n" +
                "#define SHADOW_DARK 0.55\n";
        }
        if (look != LightLook.Plain)
        {
            // Both looks that get this far need the colour, as the TONED branch of the vertex
            // stage multiplies it by the sun's angle. Together with the ambient light it goes past
            // 1 on purpose: a face looking straight up under a sun straight above gets 0.50 + 0.95
            // = 1.45 in red, which the tone curve brings down to about 0.86 on a white surface.
            // Raising it without looking at that curve flattens the bright faces.
            defines += "#define SUN_COLOUR vec3(0.95, 0.88, 0.76)\n";
        }
        // GLSL wants the version directive ahead of everything but blanks and comments, so the
        // switches can't simply go in front. The raw string starts right at "#version 330", whose
        // line break is at index 12 with plain line feeds, giving 13 as the place to insert. A
        // source without any line break gives -1 + 1 = 0 and would get the switches before its
        // text, so the version has to stay alone on the first line.
        var at = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        // The first slice keeps its line break and the definitions end in one, so the inserted
        // lines and the first declaration after them each stay on a line of their own. The
        // switches come before every #ifdef that tests them.
        return source[..at] + defines + source[at..];
    }

    /// <summary>
    /// PATTERN is no GLSL name: ForPattern has to put a number there before this compiles. The
    /// replacement is case-sensitive and hits every occurrence, so the capitalised word must not
    /// turn up elsewhere in the text. Being a constant, it lets the GLSL compiler drop the other
    /// patterns' branches. A kind value of 11 reads as unlit, kind 1. A pattern colour summing to
    /// under 0.01 means none was given, so pure black can't be asked for. The closing order
    /// matters: glowing panes come after the tone curve to keep their colour, and fog comes last to
    /// cover everything.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        in vec2 fragKind;
        in vec4 fragPattern;
        in vec3 fragLight;
        in float fragDepth;
        uniform vec3 sunDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundTint;
        uniform vec3 camPos;
        uniform vec2 fogRange;
        uniform vec3 lightDim;
        // x: the share of window panes lit after dark (none by day).
        uniform vec3 nightLook;
        #ifdef SHADOWED
        in vec3 fragShadow;
        // The sun's depth map (moving parts read their poses from texture0).
        uniform sampler2D texture1;

        // How much sun reaches the pixel: four texels of the map compared and blended by where the
        // pixel falls among them (soft edges a texel wide), fading out at the map's border, where
        // the blob shadows of far things take over.
        float sunShare()
        {
            vec3 p = fragShadow;
            vec2 edge = abs(p.xy - 0.5);
            float border = max(edge.x, edge.y);
            // Beyond the map (most of the far view) nothing is read.
            if (border > 0.5 || p.z > 1.0) return 1.0;
            vec2 t = clamp(p.xy, 0.0, 1.0) * SHADOW_SIZE - 0.5;
            vec2 f = fract(t);
            // Texels read straight: no filtering or level of detail to work out on software GL.
            ivec2 at = clamp(ivec2(floor(t)), ivec2(0), ivec2(int(SHADOW_SIZE) - 2));
            float z = p.z - 0.0006;
            float s00 = step(z, texelFetch(texture1, at, 0).r);
            float s10 = step(z, texelFetch(texture1, at + ivec2(1, 0), 0).r);
            float s01 = step(z, texelFetch(texture1, at + ivec2(0, 1), 0).r);
            float s11 = step(z, texelFetch(texture1, at + ivec2(1, 1), 0).r);
            float s = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            return mix(s, 1.0, smoothstep(0.42, 0.5, border));
        }
        #endif
        out vec4 finalColor;

        #ifdef TONED
        // A filmic curve: a gentle toe and a shoulder that rolls bright faces off instead of
        // clipping their channels to white (which is what washes colours out).
        vec3 tone(vec3 x)
        {
            x *= 0.92;
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }
        #endif

        // Arithmetic hash: no sine, which software GL evaluates slowly on every pixel.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        // 1 inside [a, b], smoothed over one pixel.
        float band(float x, float a, float b)
        {
            return step(a, x) * step(x, b);
        }

        vec3 patColor(vec3 fallback) { return dot(fragPattern.rgb, vec3(1.0)) < 0.01 ? fallback : fragPattern.rgb; }

        void main()
        {
            #ifdef SHADOWED
            float share = sunShare();
            #endif
            vec4 base = fragColor;
            const int pattern = PATTERN;
            float flags = fragKind.y;
            bool unlit = flags > 9.5;
            int kind = int(mod(flags, 10.0) + 0.5);
            vec2 uv = fragUv;
            float hw = fragPattern.w;
            vec3 c = base.rgb;
            float gloss = 0.0;
            float glowPane = 0.0;
            vec2 id = vec2(0.0);

            if (pattern == 100)
            {
                // Soft blob shadow: uv runs -1..1 across the disc.
                float r = length(uv);
                float a = base.a * (1.0 - smoothstep(0.35, 1.0, r));
                finalColor = vec4(0.0, 0.0, 0.0, a);
                return;
            }
            if (pattern == 1 && kind == 0)
            {
                // Rows of window panes, one per storey.
                vec2 cell = vec2(2.6, 3.2);
                vec2 f = fract(uv / cell);
                id = floor(uv / cell);
                float pane = band(f.x, 0.18, 0.82) * band(f.y, 0.30, 0.86) * step(0.9, uv.y);
                vec3 glass = patColor(vec3(0.18, 0.24, 0.32));
                glass = mix(glass, skyTop, 0.18 + 0.22 * hash(id));
                float sill = band(f.y, 0.24, 0.30) * band(f.x, 0.14, 0.86) * step(0.9, uv.y);
                c = mix(c, c * 0.78, sill);
                c = mix(c, glass, pane);
                gloss = pane * 0.5;
                // After dark a share of the panes is lit from inside; hash < 1, so none by day.
                glowPane = pane * step(1.0 - nightLook.x, hash(id + vec2(17.0, 5.0)));
            }
            else if (pattern == 1 && kind == 1)
            {
                float edge = 1.0 - band(abs(uv.x), 0.0, hw - 0.4);
                c *= mix(0.82, 0.95, edge);
            }
            else if ((pattern == 2 || pattern == 3) && kind == 1)
            {
                float x = abs(uv.x);
                vec3 white = vec3(0.93);
                vec3 mark = patColor(pattern == 2 ? white : vec3(0.98, 0.78, 0.24));
                float edgeLine = band(x, hw - 0.45, hw - 0.3);
                float dash = step(fract(uv.y / 6.0), 0.5);
                float centre;
                float lanes = 0.0;
                if (pattern == 2) centre = band(x, 0.0, 0.08) * dash;
                else
                {
                    centre = band(x, 0.06, 0.18);
                    lanes = band(abs(x - hw * 0.5), 0.0, 0.08) * dash;
                }
                c = mix(c, white, max(edgeLine, lanes) * step(0.5, hw));
                c = mix(c, mark, centre);
                // Slight wear of the asphalt.
                c *= 0.96 + 0.08 * hash(floor(uv * 1.7));
            }
            else if (pattern == 4 && kind == 1)
            {
                float bar = band(fract(uv.y / 1.0), 0.0, 0.5) * step(abs(uv.x), hw - 0.25);
                c = mix(c, patColor(vec3(0.95)), bar);
            }
            else if (pattern == 5)
            {
                float n = hash(floor(uv * 0.8));
                float stripe = 0.5 + 0.5 * sin(uv.y * 0.45);
                c *= 0.95 + 0.05 * n + 0.05 * stripe;
            }
            else if (pattern == 6 && kind == 0)
            {
                vec2 b = uv / vec2(0.5, 0.25);
                b.x += 0.5 * mod(floor(b.y), 2.0);
                vec2 f = fract(b);
                float mortar = 1.0 - band(f.x, 0.06, 1.0) * band(f.y, 0.12, 1.0);
                c *= 0.9 + 0.2 * hash(floor(b));
                c = mix(c, patColor(vec3(0.82, 0.8, 0.76)), mortar);
            }
            else if (pattern == 7)
            {
                float h = band(fract((uv.x + uv.y) * 0.35), 0.10, 0.17);
                c = mix(c, skyTop, 0.35);
                c = mix(c, vec3(1.0), h * 0.35);
                gloss = 0.6;
            }

            // Unlit parts get a light of 1 from the vertex stage.
            #ifdef SHADOWED
            // The vertex stage gave unlit parts no sun to take away.
            // In shadow the light is scaled down as a whole (faces turned from the sun darken a
            // little too, as in the shade of a street): software GL mis-shaded every form that
            // took the sun's part of the light away on its own.
            vec3 lit = c * fragLight * (unlit ? 1.0 : mix(SHADOW_DARK, 1.0, share));
            #else
            vec3 lit = c * fragLight;
            #endif
            if ((pattern == 1 || pattern == 7) && !unlit)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(camPos - fragPos);
                vec3 r = reflect(sunDir, n);
                // x^24 by squaring: the same value without the exp/log of pow.
                float s1 = max(dot(r, v), 0.0);
                float s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4;
                lit += gloss * 0.35 * (s8 * s8 * s8) * (vec3(1.0) - lightDim);
            }
            #ifdef TONED
            // Lamps, lettering and the route line keep the colours they were given.
            if (!unlit) lit = tone(lit);
            #endif
            lit = mix(lit, vec3(0.92, 0.68, 0.36) * (0.55 + 0.45 * hash(id + vec2(3.0, 11.0))), glowPane);
            float fog = clamp((fragDepth - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(lit, skyHorizon, fog), base.a);
            #ifdef SHADOWED
            #endif
        }
        """;

    /// <summary>The sun's depth pass of merged scenery: only the depth is written.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The sun's depth pass of moving parts, placed by their poses as in <see cref="PosedVertex"/>.</summary>
    public const string PosedDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        void main()
        {
            int slot = int(vertexTexCoord2.x + 0.5);
            ivec2 at = ivec2((slot % 256) * 3, slot / 256);
            vec4 local = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(texelFetch(texture0, at, 0), local), dot(texelFetch(texture0, at + ivec2(1, 0), 0), local),
                dot(texelFetch(texture0, at + ivec2(2, 0), 0), local));
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Depth comes from gl_Position without any output here, so one empty stage serves both depth
    /// vertex shaders. Nothing is discarded and no alpha is read, so whatever is drawn in this pass
    /// casts a full shadow. The lookup in Fragment takes 0.0006 off a pixel's depth before
    /// comparing: against a stored 0.4000, a pixel at 0.4005 still counts as lit and one at 0.4100
    /// as shaded.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// The sky: a screen-filling quad at the far depth, drawn after the opaque scene so only the
    /// pixels nothing covers pay for it; the same top-to-horizon gradient as the flat backdrop.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float skyBottom;
        // The camera's axes, scaled to the view's half-width and half-height at a distance of 1.
        uniform vec3 skyFwd;
        uniform vec3 skyRight;
        uniform vec3 skyUp;
        out vec3 fragSky;
        out vec3 fragDir;
        void main()
        {
            // The lower edge comes up to just under the horizon: the ground covers what lies below.
            float y = max(vertexPosition.y, skyBottom);
            fragSky = mix(skyTop, skyHorizon, 0.5 - 0.5 * y);
            fragDir = skyFwd + skyRight * vertexPosition.x + skyUp * y;
            gl_Position = vec4(vertexPosition.x, y, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// By day skyNight is 0 and only the gradient is paid for. The direction is normalised per
    /// pixel because an interpolated one isn't of unit length. A cell holds a star when its hash
    /// reaches 0.992, about 8 in 1000, and the star fades out 0.42 from the cell's centre, short of
    /// the 0.5 where the border would cut it. Five squarings after m * m make the halo m to the
    /// 64th. The moon's limits are cosines: full within about 1.6 degrees of its centre, gone by
    /// 2.0. It is mixed in last, so it covers stars behind it.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragSky;
        in vec3 fragDir;
        // How clear the stars and the moon are (none by day).
        uniform float skyNight;
        out vec4 finalColor;
        float hash3(vec3 p)
        {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }
        void main()
        {
            vec3 c = fragSky;
            if (skyNight > 0.0)
            {
                vec3 d = normalize(fragDir);
                // Stars: one in a few hundred cells of a grid of directions, fading to the horizon.
                vec3 g = d * 160.0;
                vec3 cell = floor(g);
                float h = hash3(cell);
                float star = step(0.992, h) * (1.0 - smoothstep(0.12, 0.42, length(fract(g) - 0.5)));
                c += vec3(0.85, 0.88, 1.0) * star * skyNight * smoothstep(0.04, 0.25, d.y) * (0.5 + 40.0 * (h - 0.992));
                // The moon, high in the south-east, with a faint halo.
                vec3 moon = normalize(vec3(0.55, 0.42, 0.72));
                float m = max(dot(d, moon), 0.0);
                float halo = m * m; halo *= halo; halo *= halo; halo *= halo; halo *= halo; halo *= halo;
                c += vec3(0.10, 0.11, 0.15) * halo * skyNight;
                c = mix(c, vec3(0.94, 0.93, 0.86), smoothstep(0.99940, 0.99960, m) * skyNight);
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}

/// <summary>
/// How the scene is lit: today's plain light (Low), the toned light (sky-and-ground ambient, a
/// stronger sun and a filmic tone curve), and the toned light with the sun's cast shadows (High).
/// </summary>
public enum LightLook
{
    /// <summary>
    /// The only look whose ambient light follows the skyTop and groundTint uniforms; the other two
    /// use fixed colours in the vertex stage. It is also the enum's zero value, so an unset
    /// LightLook means this one.
    /// </summary>
    Plain,
    /// <summary>
    /// Its ambient light doesn't move with the sky colours, so dusk and night reach its surfaces
    /// through lightDim. The tone curve skips unlit parts.
    /// </summary>
    Toned,
    /// <summary>
    /// Takes in all that Toned does. Outside the depth map the sun's share is 1, so distant scenery
    /// looks as it does in Toned, and the shadows fade over the map's outer rim to hide the change.
    /// For tests only for Plain and Shadowed, so a value added to this enum is built like Toned
    /// until it gets a branch there.
    /// </summary>
    Shadowed,
}
