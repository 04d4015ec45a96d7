using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>
/// Nested scissor rectangles over Raylib's single one: a push cuts the drawing to the rectangle within the one
/// around it, a pop gives the one around it back. Whoever pushes pops, so nothing drawn later finds its scissor
/// ended or replaced behind its back. Window units; main thread only.
/// </summary>
public static class Scissor
{
    private static readonly Rectangle[] stack = new Rectangle[16];
    private static int depth;

    public static void Push(Rectangle r)
    {
        if (depth == stack.Length) throw new InvalidOperationException("Scissors nested too deep.");
        if (depth > 0) r = Intersect(r, stack[depth - 1]);
        stack[depth++] = r;
        Apply(r);
    }

    public static void Pop()
    {
        if (depth == 0) throw new InvalidOperationException("No scissor to pop.");
        depth--;
        if (depth > 0) Apply(stack[depth - 1]);
        else Raylib.EndScissorMode();
    }

    private static void Apply(Rectangle r)
        => Raylib.BeginScissorMode((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
