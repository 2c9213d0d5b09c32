using System.Numerics;

namespace Kalimat.Platform.Layout;

/// <summary>A rectangle in canvas units, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);

    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool IsEmpty => W <= 0 || H <= 0;

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;

    public RectF Intersect(RectF o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(Right, o.Right);
        var y1 = Math.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>True when the other rectangle lies inside this one, allowing <paramref name="slack"/> units at each edge.</summary>
    public bool Encloses(RectF o, float slack = 0.5f) =>
        o.X >= X - slack && o.Y >= Y - slack && o.Right <= Right + slack && o.Bottom <= Bottom + slack;

    public override string ToString() => FormattableString.Invariant($"({X:0.#}, {Y:0.#}, {W:0.#} × {H:0.#})");
}
