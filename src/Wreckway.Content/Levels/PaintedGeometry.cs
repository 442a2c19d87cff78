/*
 * Wraps a GeometryBuffer so that shapes of different palette colours can share one mesh. Box and
 * Cylinder go through Paint, which runs the shape's add action and then colours the vertices it
 * appended. Calls return the same object and can be chained.
 */
using System.Numerics;
using Wreckway.Content.Environments;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>One buffer whose pieces carry their palette colours per vertex, so a whole model is one mesh.</summary>
internal sealed class PaintedGeometry
{
    public GeometryBuffer Buffer { get; } = new();

    public PaintedGeometry Box(string colour, Vector3 size, Matrix4x4 m) => Paint(colour, g => g.AddBox(size, m));

    public PaintedGeometry Cylinder(string colour, float bottom, float top, float height, int sides, Matrix4x4 m, bool caps = true) =>
        Paint(colour, g => g.AddCylinder(bottom, top, height, sides, m, caps));

    public PaintedGeometry Paint(string colour, Action<GeometryBuffer> add)
    {
        int before = Buffer.VertexCount;
        add(Buffer);
        var c = Palette.Get(colour);
        // Vertices added before colouring began get white, which keeps one colour per vertex.
        Buffer.Colors ??= [.. Enumerable.Repeat(Color.White, before)];
        for (int i = before; i < Buffer.VertexCount; i++)
            Buffer.Colors.Add(c);
        return this;
    }

    public static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// Rotates first, then moves: System.Numerics applies the left matrix first, so p is not
    /// rotated.
    /// </summary>
    public static Matrix4x4 At(Vector3 p, Vector3 euler) => Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(p);
}
