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
    private int memberCount;
    private readonly DamageList parts = new();

    public SceneLayer(ILog? debug) => this.debug = debug;

    /// <summary>
    /// A render texture with a colour buffer alone: raylib's own comes with a depth buffer the size of the window,
    /// which nothing here draws with (a software renderer keeps it in memory, 3.5 MB at 1280 x 720, four times that
    /// fullscreen on a large screen). Unloaded as raylib's are; its id is 0 when the GPU cannot give one.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnly(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = colour != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>What the layer needs painted this frame.</summary>
    public enum Need { Nothing, Parts, Whole }

    /// <summary>
    /// Whether the layer holds other drawings than those chosen for it this frame (then where: the places of those
    /// that join it, and of those that leave it or the scene, as they were painted), or must be painted whole:
    /// there is none yet, or the window or the background changed.
    /// </summary>
    public Need Plan(Drawing[] drawings, ChangeTracker.Track[] tracks, int count, in Viewport vp, Color background, ChangeTracker tracker)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!hasLayer || layer.Texture.Width != w || layer.Texture.Height != h) return Need.Whole;
        if (!ChangeTracker.SameViewport(layerViewport, vp) || layerBackground != background) return Need.Whole;
        parts.Clear();
        var ppu = vp.PixelsPerUnit;
        for (var i = 0; i < count; i++)
        {
            var t = tracks[i];
            if (drawings[i].Cached && !t.InLayer) parts.Add(PixelRect.Around(drawings[i].Bounds, ppu, w, h));
            else if (!drawings[i].Cached && t.InLayer) parts.Add(PixelRect.Around(t.LayerBounds, ppu, w, h));
        }
        foreach (var r in tracker.LeftTheLayer) parts.Add(PixelRect.Around(r, ppu, w, h));
        return parts.Count == 0 ? Need.Nothing : Need.Parts;
    }

    /// <summary>
    /// Paints the background and the chosen drawings into the layer, whole or only in the parts
    /// <see cref="Plan"/> found; false (and no layer from then on) when the GPU gives no render texture.
    /// </summary>
    public bool Paint(Drawing[] drawings, int count, in Viewport vp, Color background, SceneRenderer renderer, bool whole)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (hasLayer && (layer.Texture.Width != w || layer.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(layer);
            hasLayer = false;
        }
        if (!hasLayer)
        {
            layer = ColourOnly(w, h);
            hasLayer = layer.Id != 0;
            if (!hasLayer) return false;
            whole = true;
        }
        if (whole)
        {
            parts.Clear();
            parts.Add(new PixelRect(0, 0, w, h));
        }
        Raylib.BeginTextureMode(layer);
        // Painted with its rows the way the window's run, top first: the rasteriser then meets every edge at the
        // very position, and decides a pixel on an edge the same way, as in the window, so the layer's pixels are
        // the window's to the last bit. With the origin at the upper left the projection stays as it is; without,
        // the projection turns over, which places every edge the same but may settle a pixel whose centre lies
        // exactly on an edge the other way. Facing turns with it, so nothing is culled meanwhile. (Either way the
        // scissor counts rows from the top.)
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
        var canvas = vp.CanvasOnScreen;
        int cx = (int)(MathF.Round(canvas.X) * ppu), cy = (int)(MathF.Round(canvas.Y) * ppu);
        int cw = (int)(MathF.Round(canvas.Width) * ppu), ch = (int)(MathF.Round(canvas.Height) * ppu);
        Rlgl.EnableScissorTest();
        memberCount = 0;
        for (var k = 0; k < parts.Count; k++)
        {
            // Each part is painted as the whole layer would be there: black, the backdrop, then within the
            // canvas its background and the drawings of the layer that reach it, in order.
            var p = parts[k];
            Rlgl.Scissor(p.X, p.Y, p.Width, p.Height);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Backdrop.Draw(vp.WindowWidth, vp.WindowHeight);
            // Drawn before the canvas's scissor applies: the batch goes out first.
            Rlgl.DrawRenderBatchActive();
            int x0 = Math.Max(cx, p.X), y0 = Math.Max(cy, p.Y), x1 = Math.Min(cx + cw, p.Right), y1 = Math.Min(cy + ch, p.Bottom);
            if (x1 <= x0 || y1 <= y0) continue;
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            SceneRenderer.PaintBackground(canvas, background);
            var within = new Rectangle(x0 / ppu, y0 / ppu, (x1 - x0) / ppu, (y1 - y0) / ppu);
            for (var i = 0; i < count; i++)
                if (drawings[i].Cached && (whole || DrawingCollector.Overlaps(drawings[i].Bounds, within))) renderer.DrawOne(in drawings[i]);
            Rlgl.DrawRenderBatchActive();
        }
        for (var i = 0; i < count; i++)
            if (drawings[i].Cached) memberCount++;
        if (upperLeft) GlExtras.TrySetClipOrigin(upperLeft: false);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        layerViewport = vp;
        layerBackground = background;
        debug?.Debug($"layer painted: {memberCount} drawings in it, {count - memberCount} over it" + (whole ? "" : $", in {parts.Count} parts"));
        return true;
    }

    /// <summary>Puts the layer on the window, covering all of it, or only the given part of it.</summary>
    public void CopyToWindow(in Viewport vp, PixelRect? part)
    {
        int w = layer.Texture.Width, h = layer.Texture.Height;
        var p = part ?? new PixelRect(0, 0, w, h);
        Rlgl.DrawRenderBatchActive();
        if (canBlit && part == null)
        {
            // A straight copy of the pixels, turned right way up: the layer covers the whole window and is opaque.
            GlExtras.BlitToWindow(layer.Id, p.X, p.Y, p.Width, p.Height, h);
            return;
        }
        // A quad over the part with blending off does the same, texel for pixel; for a part of the window it is also
        // the cheaper, drawn among the frame's other drawings (a framebuffer copy stands on its own in a software
        // renderer's queue).
        Rlgl.DisableColorBlend();
        var ppu = vp.PixelsPerUnit;
        Raylib.DrawTexturePro(layer.Texture, new Rectangle(p.X, p.Y, p.Width, p.Height), new Rectangle(p.X / ppu, p.Y / ppu, p.Width / ppu, p.Height / ppu),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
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
