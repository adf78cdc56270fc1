using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Rendering;

/// <summary>
/// Draws balls as lit spheres: each pixel of the disc is turned back through the ball's rotation to find
/// which part of the ball's surface it shows, so stripes and the number patch roll with the ball.
/// </summary>
public sealed class BallPainter : IDisposable
{
    // One draw call for up to BatchSize balls: the vertex colour's red channel says which ball's
    // uniforms a pixel reads, so the balls' rotations need no flush between them.
    private const int BatchSize = 16;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 axes[48];
        uniform vec4 looks[16];
        uniform float labels[16];
        out vec4 finalColor;

        const vec3 ivory = vec3(0.965, 0.953, 0.91);
        const vec3 lightDir = normalize(vec3(-0.45, 0.55, -0.75));

        void main() {
            int slot = int(fragColor.r * 255.0 + 0.5);
            float label = labels[slot];
            vec2 local = vec2(fragTexCoord.x * 16.0 - label, fragTexCoord.y);
            vec2 d = local * 2.0 - 1.0;
            d.y = -d.y;
            float r2 = dot(d, d);
            float edge = fwidth(r2) * 1.5;
            float alpha = 1.0 - smoothstep(1.0 - edge, 1.0, r2);
            if (alpha <= 0.0) discard;
            // The visible half faces the viewer, who looks along +z onto the table.
            vec3 n = vec3(d, -sqrt(max(0.0, 1.0 - r2)));
            vec3 b = vec3(dot(n, axes[slot * 3]), dot(n, axes[slot * 3 + 1]), dot(n, axes[slot * 3 + 2]));

            vec4 look = looks[slot];
            vec3 col = look.rgb;
            if (look.a > 1.5) {
                col = ivory;
                // Two small red spots show the cue ball's spin (not on the spin pictures, whose dot is the point).
                if (look.a < 2.5 && length(vec2(b.x, b.y)) < 0.16) col = vec3(0.78, 0.1, 0.1);
            } else {
                if (look.a > 0.5 && abs(b.y) > 0.66) col = ivory;
                if (abs(b.z) > 0.8) {
                    // The number's circle sits inside the stripe, clear of the white caps.
                    vec2 p = vec2(b.x * sign(-b.z), b.y) / 0.6;
                    if (length(p) < 1.0) {
                        vec4 text = texture(texture0, vec2((label + p.x * 0.5 + 0.5) / 16.0, 0.5 - p.y * 0.5));
                        col = mix(ivory, vec3(0.06), text.a * (1.0 - text.r));
                    }
                }
            }

            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 view = vec3(0.0, 0.0, -1.0);
            float shine = pow(max(dot(reflect(-lightDir, n), view), 0.0), 48.0);
            float rim = smoothstep(0.55, 1.0, r2);
            vec3 lit = col * (0.38 + 0.72 * diffuse) * (1.0 - 0.35 * rim) + vec3(0.9) * shine * 0.85;
            finalColor = vec4(lit, alpha * fragColor.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locAxes, _locLooks, _locLabels;
    private readonly Texture2D _labels;
    private readonly Vector3[] _axes = new Vector3[BatchSize * 3];
    private readonly Vector4[] _looks = new Vector4[BatchSize];
    private readonly float[] _labelIndex = new float[BatchSize];
    private readonly (Vector2 Centre, float Radius, float Opacity)[] _quads = new (Vector2, float, float)[BatchSize];
    private int _count;

    public BallPainter(FontSet fonts)
    {
        _shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        _locAxes = Raylib.GetShaderLocation(_shader, "axes");
        _locLooks = Raylib.GetShaderLocation(_shader, "looks");
        _locLabels = Raylib.GetShaderLocation(_shader, "labels");
        _labels = MakeLabels(fonts);
        _atlas = MakeAtlas();
    }

    private const int AtlasCell = 96;
    private readonly RenderTexture2D _atlas;

    /// <summary>Every ball once, at rest, for the flat pictures of the rails: copied instead of shaded each frame.</summary>
    private RenderTexture2D MakeAtlas()
    {
        var atlas = Raylib.LoadRenderTexture(AtlasCell * 16, AtlasCell);
        Raylib.BeginTextureMode(atlas);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        for (var n = 0; n < 16; n++)
            Draw(n, new Vector2(n * AtlasCell + AtlasCell / 2f, AtlasCell / 2f), AtlasCell / 2f - 1, Quaternion.Identity);
        Raylib.EndTextureMode();
        Raylib.GenTextureMipmaps(ref atlas.Texture);
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Trilinear);
        return atlas;
    }

    /// <summary>A ball at rest, number facing the viewer, from the atlas (batches with other flat drawing).</summary>
    public void DrawFlat(int number, Vector2 centre, float radiusPx, float opacity = 1f)
    {
        var n = Math.Clamp(number, 0, 15);
        // Render textures are stored upside down, hence the negative source height.
        var src = new Rectangle(n * AtlasCell, 0, AtlasCell, -AtlasCell);
        var scale = AtlasCell / (AtlasCell - 2f);
        var r = radiusPx * scale;
        Raylib.DrawTexturePro(_atlas.Texture, src, new Rectangle(centre.X - r, centre.Y - r, r * 2, r * 2), Vector2.Zero, 0,
            new Color(255, 255, 255, (int)(255 * Math.Clamp(opacity, 0, 1))));
    }

    /// <summary>White discs with the balls' numbers side by side: the patches the shader wraps onto the spheres.</summary>
    private static Texture2D MakeLabels(FontSet fonts)
    {
        const int size = 96;
        var image = Raylib.GenImageColor(size * 16, size, new Color(255, 255, 255, 0));
        for (var number = 0; number < 16; number++)
        {
            var x0 = number * size;
            Raylib.ImageDrawCircle(ref image, x0 + size / 2, size / 2, size / 2 - 2, Color.White);
            if (number == 0) continue;
            var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var fontSize = number >= 10 ? 54 : 62;
            var m = Raylib.MeasureTextEx(fonts.Bold, text, fontSize, 0);
            Raylib.ImageDrawTextEx(ref image, fonts.Bold, text, new Vector2(x0 + (size - m.X) / 2, (size - m.Y) / 2 + 2), fontSize, 0, Color.Black);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Draws one ball now (see <see cref="Add"/> for many).</summary>
    public void Draw(int number, Vector2 centre, float radiusPx, Quaternion rotation, float opacity = 1f)
    {
        Add(number, centre, radiusPx, rotation, opacity);
        Flush();
    }

    /// <summary>Queues a ball at a reference-space centre; rotation is its orientation in the table frame. Flush draws the queue.</summary>
    public void Add(int number, Vector2 centre, float radiusPx, Quaternion rotation, float opacity = 1f)
    {
        if (_count == BatchSize) Flush();
        var i = _count++;
        _axes[i * 3] = Vector3.Transform(Vector3.UnitX, rotation);
        _axes[i * 3 + 1] = Vector3.Transform(Vector3.UnitY, rotation);
        _axes[i * 3 + 2] = Vector3.Transform(Vector3.UnitZ, rotation);
        var c = BallPalette.ColourOf(number);
        var kind = number == 0 ? 2f : BallPalette.IsStriped(number) ? 1f : 0f;
        _looks[i] = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, kind);
        _labelIndex[i] = Math.Clamp(number, 0, 15);
        _quads[i] = (centre, radiusPx, opacity);
    }

    /// <summary>
    /// A cue ball face on without its spots, for the spin pictures: the spots would sit on its outline and
    /// read as the ball cut off at top and bottom, and the chosen spin's dot is the only mark wanted.
    /// </summary>
    public void DrawPlainCueBall(Vector2 centre, float radiusPx, float opacity = 1f)
    {
        Add(0, centre, radiusPx, Quaternion.Identity, opacity);
        _looks[_count - 1].W = 3f;
        Flush();
    }

    public void Flush()
    {
        if (_count == 0) return;
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueV(_shader, _locAxes, _axes, ShaderUniformDataType.Vec3, BatchSize * 3);
        Raylib.SetShaderValueV(_shader, _locLooks, _looks, ShaderUniformDataType.Vec4, BatchSize);
        Raylib.SetShaderValueV(_shader, _locLabels, _labelIndex, ShaderUniformDataType.Float, BatchSize);
        for (var i = 0; i < _count; i++)
        {
            var (centre, r, opacity) = _quads[i];
            var src = new Rectangle(_labelIndex[i] * _labels.Height, 0, _labels.Height, _labels.Height);
            Raylib.DrawTexturePro(_labels, src, new Rectangle(centre.X - r, centre.Y - r, r * 2, r * 2), Vector2.Zero, 0,
                new Color(i, 255, 255, (int)(255 * Math.Clamp(opacity, 0, 1))));
        }
        // Uniforms apply to the whole batch: it is drawn before they change again.
        Raylib.EndShaderMode();
        _count = 0;
    }

    /// <summary>The soft shadow a ball casts on the cloth, away from the light.</summary>
    public static void DrawShadow(Vector2 centre, float radiusPx, float opacity = 1f)
    {
        var o = centre + new Vector2(radiusPx * 0.28f, radiusPx * 0.32f);
        Raylib.DrawCircleGradient((int)o.X, (int)o.Y, radiusPx * 1.18f, new Color(0, 0, 0, (int)(110 * opacity)), new Color(0, 0, 0, 0));
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_labels);
        Raylib.UnloadRenderTexture(_atlas);
        Raylib.UnloadShader(_shader);
    }
}
