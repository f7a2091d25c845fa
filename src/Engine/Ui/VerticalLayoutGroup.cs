
/*
 * Fixes the base layout group's Vertical switch to true, adding no state.
 */
namespace Engine.Ui;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}
