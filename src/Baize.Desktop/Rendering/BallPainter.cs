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
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 axisX;
        uniform vec3 axisY;
        uniform vec3 axisZ;
        uniform vec4 ballColor;
        uniform float striped;
        uniform float cueBall;
        out vec4 finalColor;

        const vec3 ivory = vec3(0.965, 0.953, 0.91);
        const vec3 lightDir = normalize(vec3(-0.45, 0.55, -0.75));

        void main() {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            d.y = -d.y;
            float r2 = dot(d, d);
            float edge = fwidth(r2) * 1.5;
            float alpha = 1.0 - smoothstep(1.0 - edge, 1.0, r2);
            if (alpha <= 0.0) discard;
            // The visible half faces the viewer, who looks along +z onto the table.
            vec3 n = vec3(d, -sqrt(max(0.0, 1.0 - r2)));
            vec3 b = vec3(dot(n, axisX), dot(n, axisY), dot(n, axisZ));

            vec3 col = ballColor.rgb;
            if (striped > 0.5 && abs(b.y) > 0.66) col = ivory;
            if (cueBall > 0.5) {
                col = ivory;
                // Two small red spots show the cue ball's spin.
                if (length(vec2(b.x, b.y)) < 0.16) col = vec3(0.78, 0.1, 0.1);
            } else if (abs(b.z) > 0.8) {
                // The number's circle sits inside the stripe, clear of the white caps.
                vec2 p = vec2(b.x * sign(-b.z), b.y) / 0.6;
                float pr = length(p);
                if (pr < 1.0) {
                    vec4 label = texture(texture0, vec2(p.x * 0.5 + 0.5, 0.5 - p.y * 0.5));
                    col = mix(ivory, vec3(0.06), label.a * (1.0 - label.r));
                }
            }

            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 view = vec3(0.0, 0.0, -1.0);
            float spec = pow(max(dot(reflect(-lightDir, n), view), 0.0), 48.0);
            float rim = smoothstep(0.55, 1.0, r2);
            vec3 lit = col * (0.38 + 0.72 * diffuse) * (1.0 - 0.35 * rim) + vec3(0.9) * spec * 0.85;
            finalColor = vec4(lit, alpha * fragColor.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locAxisX, _locAxisY, _locAxisZ, _locColor, _locStriped, _locCue;
    private readonly Texture2D[] _labels = new Texture2D[16];

    public BallPainter(FontSet fonts)
    {
        _shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        _locAxisX = Raylib.GetShaderLocation(_shader, "axisX");
        _locAxisY = Raylib.GetShaderLocation(_shader, "axisY");
        _locAxisZ = Raylib.GetShaderLocation(_shader, "axisZ");
        _locColor = Raylib.GetShaderLocation(_shader, "ballColor");
        _locStriped = Raylib.GetShaderLocation(_shader, "striped");
        _locCue = Raylib.GetShaderLocation(_shader, "cueBall");
        for (var n = 0; n < 16; n++) _labels[n] = MakeLabel(fonts, n);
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

    /// <summary>A white disc with the ball's number, the patch the shader wraps onto the sphere.</summary>
    private static Texture2D MakeLabel(FontSet fonts, int number)
    {
        const int size = 96;
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, size / 2 - 1, Color.White);
        if (number > 0)
        {
            var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var fontSize = number >= 10 ? 54 : 62;
            var m = Raylib.MeasureTextEx(fonts.Bold, text, fontSize, 0);
            Raylib.ImageDrawTextEx(ref image, fonts.Bold, text, new Vector2((size - m.X) / 2, (size - m.Y) / 2 + 2), fontSize, 0, Color.Black);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Draws one ball at a reference-space centre; rotation is the ball's orientation in the table frame.</summary>
    public void Draw(int number, Vector2 centre, float radiusPx, Quaternion rotation, float opacity = 1f)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        var c = BallPalette.ColourOf(number);
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        var striped = BallPalette.IsStriped(number) ? 1f : 0f;
        var cue = number == 0 ? 1f : 0f;
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _locAxisX, ax, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAxisY, ay, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAxisZ, az, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locColor, colour, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locStriped, striped, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locCue, cue, ShaderUniformDataType.Float);
        var label = _labels[Math.Clamp(number, 0, 15)];
        Raylib.DrawTexturePro(label, new Rectangle(0, 0, label.Width, label.Height),
            new Rectangle(centre.X - radiusPx, centre.Y - radiusPx, radiusPx * 2, radiusPx * 2), Vector2.Zero, 0,
            new Color(255, 255, 255, (int)(255 * Math.Clamp(opacity, 0, 1))));
        // Uniforms apply to the whole batch, so each ball is flushed before the next one changes them.
        Raylib.EndShaderMode();
    }

    /// <summary>The soft shadow a ball casts on the cloth, away from the light.</summary>
    public static void DrawShadow(Vector2 centre, float radiusPx, float opacity = 1f)
    {
        var o = centre + new Vector2(radiusPx * 0.28f, radiusPx * 0.32f);
        Raylib.DrawCircleGradient((int)o.X, (int)o.Y, radiusPx * 1.18f, new Color(0, 0, 0, (int)(110 * opacity)), new Color(0, 0, 0, 0));
    }

    public void Dispose()
    {
        foreach (var t in _labels) Raylib.UnloadTexture(t);
        Raylib.UnloadRenderTexture(_atlas);
        Raylib.UnloadShader(_shader);
    }
}
