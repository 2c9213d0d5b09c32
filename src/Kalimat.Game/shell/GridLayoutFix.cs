namespace Kalimat.Game;

/// <summary>
/// Makes a grid's cells square, sized so that the given columns and rows fit the content
/// area's declared size. Runs once, when its scene starts.
/// </summary>
public sealed class GridLayoutFix : Behaviour
{
    public GridLayout? gridLayout;
    public SceneObject? contentArea;
    public int numRows = 3;
    public int numColumns = 2;
    public float aspectRatio = 0.5f;

    protected override void OnStart() => UpdateGridLayout();

    public void UpdateGridLayout()
    {
        if (gridLayout is null || contentArea is null)
        {
            return;
        }

        var side = CellSide(contentArea.Rect.Size.X, contentArea.Rect.Size.Y);
        gridLayout.CellSize = new System.Numerics.Vector2(side, side);
    }

    /// <summary>
    /// min(W × aspectRatio / numColumns, H / aspectRatio / numRows), left to right in single
    /// precision; a zero count makes its term infinite, so the other term decides.
    /// </summary>
    public float CellSide(float width, float height)
    {
        var byWidth = width * aspectRatio / numColumns;
        var byHeight = height / aspectRatio / numRows;
        return MathF.Min(byWidth, byHeight);
    }
}
