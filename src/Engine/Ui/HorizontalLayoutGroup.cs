
/*
 * Answers false to Vertical, so the base class advances along the width.
 */
namespace Engine.Ui;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}
