using System.Numerics;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>
/// A render texture at the window's real pixel size holding the backdrop, the background and the drawings that have
/// not changed for a while, painted again only when one of them changes or another joins; a frame copies it to
/// the window, which costs about what clearing it does.
/// </summary>
internal sealed class SceneLayer : IDisposable
{
    private readonly ILog? debug;
    private readonly bool canBlit = Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
    private RenderTexture2D layer;
    private bool hasLayer;
    private Viewport layerViewport;
    private Color layerBackground;
    private ChangeTracker.Track?[] members = new ChangeTracker.Track?[128];
    private int memberCount;

    public SceneLayer(ILog? debug) => this.debug = debug;

    /// <summary>Whether the layer holds other drawings than those chosen for it this frame, or the window changed.</summary>
    public bool IsStale(Drawing[] drawings, ChangeTracker.Track[] tracks, int count, in Viewport vp, Color background)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!hasLayer || layer.Texture.Width != w || layer.Texture.Height != h) return true;
        if (!ChangeTracker.SameViewport(layerViewport, vp) || layerBackground != background) return true;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            if (!drawings[i].Cached) continue;
            if (n >= memberCount || !ReferenceEquals(members[n], tracks[i])) return true;
            n++;
        }
        return n != memberCount;
    }

    /// <summary>
    /// Paints the background and the chosen drawings into the layer; false (and no layer from then on) when the
    /// GPU gives no render texture.
    /// </summary>
    public bool Paint(Drawing[] drawings, ChangeTracker.Track[] tracks, int count, in Viewport vp, Color background, SceneRenderer renderer)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (hasLayer && (layer.Texture.Width != w || layer.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(layer);
            hasLayer = false;
        }
        if (!hasLayer)
        {
            layer = Raylib.LoadRenderTexture(w, h);
            hasLayer = layer.Id != 0;
            if (!hasLayer) return false;
        }
        Raylib.BeginTextureMode(layer);
        // Painted with its rows the way the window's run, top first: the rasteriser then meets every edge at the
        // very position, and decides a pixel on an edge the same way, as in the window, so the layer's pixels are
        // the window's to the last bit. With the origin at the upper left the projection stays as it is; without,
        // the projection turns over, which places every edge the same but may settle a pixel whose centre lies
        // exactly on an edge the other way. Facing turns with it, so nothing is culled meanwhile.
        Rlgl.DrawRenderBatchActive();
        var upperLeft = GlExtras.TrySetClipOrigin(upperLeft: true);
        if (!upperLeft)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, 0, h, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
        Rlgl.DisableBackfaceCulling();
        // The layer is in framebuffer pixels; the drawings are in window units.
        var ppu = vp.PixelsPerUnit;
        if (ppu != 1f) Rlgl.Scalef(ppu, ppu, 1f);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Backdrop.Draw(vp.WindowWidth, vp.WindowHeight);
        // Drawn before the canvas's scissor applies: the batch goes out first.
        Rlgl.DrawRenderBatchActive();
        var canvas = vp.CanvasOnScreen;
        int cx = (int)MathF.Round(canvas.X), cy = (int)MathF.Round(canvas.Y), cw = (int)MathF.Round(canvas.Width), ch = (int)MathF.Round(canvas.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)(cx * ppu), (int)(cy * ppu), (int)(cw * ppu), (int)(ch * ppu));
        SceneRenderer.PaintBackground(canvas, background);
        memberCount = 0;
        for (var i = 0; i < count; i++)
        {
            if (!drawings[i].Cached) continue;
            renderer.DrawOne(in drawings[i]);
            if (memberCount == members.Length) Array.Resize(ref members, members.Length * 2);
            members[memberCount++] = tracks[i];
        }
        for (var i = memberCount; i < members.Length && members[i] != null; i++) members[i] = null;
        Rlgl.DrawRenderBatchActive();
        if (upperLeft) GlExtras.TrySetClipOrigin(upperLeft: false);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        layerViewport = vp;
        layerBackground = background;
        debug?.Debug($"layer painted: {memberCount} drawings in it, {count - memberCount} over it");
        return true;
    }

    /// <summary>Puts the layer on the window, covering all of it.</summary>
    public void CopyToWindow(in Viewport vp)
    {
        int w = layer.Texture.Width, h = layer.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        if (canBlit)
        {
            // A straight copy of the pixels, turned right way up: the layer covers the whole window and is opaque.
            GlExtras.BlitToWindow(layer.Id, w, h);
            return;
        }
        // Without framebuffer copies, a quad over the window with blending off does the same.
        Rlgl.DisableColorBlend();
        var ppu = vp.PixelsPerUnit;
        Raylib.DrawTexturePro(layer.Texture, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w / ppu, h / ppu), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public string Figures() => hasLayer ? $"layer={layer.Texture.Width}x{layer.Texture.Height}" : "layer=none";

    public void Dispose()
    {
        if (hasLayer) Raylib.UnloadRenderTexture(layer);
        hasLayer = false;
    }
}
