namespace Kalimat.Platform.Layout;

/// <summary>Uniform scale then translation: p ↦ p × S + (Tx, Ty).</summary>
internal readonly record struct Transform(float S, float Tx, float Ty)
{
    public static readonly Transform Identity = new(1, 0, 0);

    public RectF Apply(RectF r) => new(r.X * S + Tx, r.Y * S + Ty, r.W * S, r.H * S);

    /// <summary>Applies a local translation before this transform.</summary>
    public Transform Translated(float dx, float dy) => new(S, Tx + dx * S, Ty + dy * S);

    /// <summary>Applies a local scale about a point before this transform.</summary>
    public Transform ScaledAbout(float cx, float cy, float s) => new(S * s, Tx + cx * (1 - s) * S, Ty + cy * (1 - s) * S);
}
