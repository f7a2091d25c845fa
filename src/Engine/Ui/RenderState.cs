
namespace Engine.Ui;

/// <summary>How a host draws one graphic: in colour or in grey, and with which brightness.</summary>
public readonly record struct RenderState(bool Gray, float Brightness)
{
    public static readonly RenderState Normal = new(false, 1f);
}
