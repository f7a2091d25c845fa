
/*
 * Stores four whole-number edge insets and sums them per axis on each read, so left 4 and right 6
 * give horizontal 10.
 */
namespace Engine.Ui;

/// <summary>Padding inside a layout group, in reference units.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);

    public int left;
    public int right;
    public int top;
    public int bottom;

    public int horizontal => left + right;
    public int vertical => top + bottom;
}
