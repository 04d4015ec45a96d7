using Raylib_cs;

namespace Moatrun.Platform.Desktop.Pictures;

/// <summary>
/// Keeps the kinds of drawing a frame is made of few, for the GL driver's sake. A software renderer (llvmpipe)
/// compiles a fragment shader of its own for every texture kind it meets (format, filter, mipmaps, whether the
/// sides are powers of two), some 50-100 ms each the first time it meets one on a machine, and it finds again in
/// its shader cache only the first kind compiled for each shader program: a later one's cache key depends on what
/// that program compiled before it in the run. So the pictures' atlas pages, their own large textures and the
/// plain rectangles are all one kind (RGBA, bilinear, no mipmaps, sides that are not powers of two), and the
/// font's atlas, which needs mipmaps, is drawn through a program of its own.
/// </summary>
public static class DrawingKinds
{
    // A program the same as raylib's own: the texture times the vertex colour times the colour uniform.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Whether a texture of this width or height is of the pictures' kind: no side a power of two.</summary>
    public static bool SideFits(int side) => side <= 0 || (side & (side - 1)) != 0;

    /// <summary>The side to give a texture for a picture's side: one more where the side is a power of two.</summary>
    public static int TextureSide(int side) => SideFits(side) ? side : side + 1;

    /// <summary>
    /// A small white texture of the pictures' kind for rectangles and gradients (raylib's shapes), instead of
    /// raylib's own one-pixel texture, which is another kind. Call once the window is open; 0 when it failed.
    /// </summary>
    public static unsafe Texture2D UseForShapes()
    {
        const int Side = 3;
        var white = stackalloc byte[Side * Side * 4];
        new Span<byte>(white, Side * Side * 4).Fill(255);
        var image = new Raylib_cs.Image { Data = white, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The middle pixel: bilinear filtering around it reads only white.
        Raylib.SetShapesTexture(texture, new Rectangle(1, 1, 1, 1));
        return texture;
    }

    /// <summary>Gives raylib its own shapes texture back and frees the one <see cref="UseForShapes"/> made.</summary>
    public static void StopUsingForShapes(Texture2D texture)
    {
        if (texture.Id == 0) return;
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadTexture(texture);
    }

    /// <summary>
    /// Has the driver compile the frame's two kinds of drawing now, with a transparent pixel of each: call when the
    /// window is open and the first frame is not ready yet (its pictures still being made), so that the compiling,
    /// a large part of a first start, is done while this thread would wait anyway. What it draws is cleared before
    /// anything is shown.
    /// </summary>
    public static void CompileAhead(Texture2D shapes, Shader? fontProgram)
    {
        var nothing = new Raylib_cs.Color(0, 0, 0, 0);
        var pixel = new Rectangle(0, 0, 1, 1);
        if (shapes.Id != 0) Raylib.DrawTexturePro(shapes, new Rectangle(1, 1, 1, 1), pixel, System.Numerics.Vector2.Zero, 0f, nothing);
        // The font atlas's kind: grey and alpha, sides powers of two, mipmaps, trilinear (see FontAtlas).
        var image = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        Raylib.ImageMipmaps(ref image);
        var glyphs = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (glyphs.Id == 0) return;
        Raylib.SetTextureFilter(glyphs, TextureFilter.Trilinear);
        if (fontProgram is { } program) Raylib.BeginShaderMode(program);
        Raylib.DrawTexturePro(glyphs, new Rectangle(0, 0, 1, 1), pixel, System.Numerics.Vector2.Zero, 0f, nothing);
        if (fontProgram != null) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(glyphs);
    }

    /// <summary>
    /// A program of its own for the font's glyphs (the same drawing as raylib's default one); null when it could not
    /// be made, and the glyphs are then drawn with raylib's.
    /// </summary>
    public static Shader? FontProgram()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return shader;
    }
}
